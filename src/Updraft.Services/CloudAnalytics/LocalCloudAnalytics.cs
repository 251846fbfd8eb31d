/*
 * Implements the empty cloud analytics interface, adding only its SDK name.
 */
namespace Updraft.Services.CloudAnalytics;

public sealed class LocalCloudAnalytics : ICloudAnalytics
{
    public const string Sdk = "cloud-analytics";
}
