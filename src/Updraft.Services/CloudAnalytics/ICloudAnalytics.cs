namespace Updraft.Services.CloudAnalytics;

/// <summary>The cloud analytics service. The app calls none of its operations yet; its module only holds its place.</summary>
public interface ICloudAnalytics;
