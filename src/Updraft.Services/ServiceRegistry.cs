using Updraft.Engine;
using Updraft.Services.AdMediation;
using Updraft.Services.Analytics;
using Updraft.Services.Publisher;

namespace Updraft.Services;

/// <summary>The outside SDKs the app talks to; local stand-ins unless a test puts others in.</summary>
public static class ServiceRegistry
{
    public static IAdMediation AdMediation { get; set; } = new LocalAdMediation();
    public static IPublisherAnalytics PublisherAnalytics { get; set; } = new LocalPublisherAnalytics();
    public static ISecondAnalytics SecondAnalytics { get; set; } = new LocalSecondAnalytics();
    public static IGameAnalytics GameAnalytics { get; set; } = new LocalGameAnalytics();

    [ResetOnBoot]
    static void Reset()
    {
        AdMediation = new LocalAdMediation();
        PublisherAnalytics = new LocalPublisherAnalytics();
        SecondAnalytics = new LocalSecondAnalytics();
        GameAnalytics = new LocalGameAnalytics();
    }
}
