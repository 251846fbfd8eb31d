/*
 * Holds the current object for each outside service behind a static property typed as its
 * interface. The initialisers supply local objects for first use, a test may assign others, and
 * Reset replaces them all again on boot.
 */
using Updraft.Services.AdMediation;
using Updraft.Services.Analytics;
using Updraft.Services.Attribution;
using Updraft.Services.CloudAnalytics;
using Updraft.Services.Publisher;
using Updraft.Services.Social;

namespace Updraft.Services;

/// <summary>The outside SDKs the app talks to; local stand-ins unless a test puts others in.</summary>
public static class ServiceRegistry
{
    public static IAdMediation AdMediation { get; set; } = new LocalAdMediation();
    // Kept by the publisher's entry point, which its reports go through.
    public static IPublisherAnalytics PublisherAnalytics { get => KeloAnalytics.Runtime; set => KeloAnalytics.Runtime = value; }
    public static ISecondAnalytics SecondAnalytics { get; set; } = new LocalSecondAnalytics();
    public static IGameAnalytics GameAnalytics { get; set; } = new LocalGameAnalytics();
    public static IAttribution Attribution { get; set; } = new LocalAttribution();
    public static ISocial Social { get; set; } = new LocalSocial();
    public static ICloudAnalytics CloudAnalytics { get; set; } = new LocalCloudAnalytics();

    /// <summary>
    /// A service added above needs a line here too, or its object and state carry over a boot.
    /// Replacements assigned before this runs are lost.
    /// </summary>
    [ResetOnBoot]
    static void Reset()
    {
        AdMediation = new LocalAdMediation();
        // The setter writes KeloAnalytics.Runtime, which has no reset of its own.
        PublisherAnalytics = new LocalPublisherAnalytics();
        SecondAnalytics = new LocalSecondAnalytics();
        GameAnalytics = new LocalGameAnalytics();
        Attribution = new LocalAttribution();
        Social = new LocalSocial();
        CloudAnalytics = new LocalCloudAnalytics();
    }
}
