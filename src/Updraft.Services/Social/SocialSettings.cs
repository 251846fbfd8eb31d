using Updraft.Services.Core;

namespace Updraft.Services.Social;

/// <summary>How long the local social stand-in takes to initialise (content/services/social.json).</summary>
public sealed class SocialSettings : ICheckedSettings
{
    public float initDelay = 0.5f;

    public void Check(List<string> problems) => ServiceSettings.Seconds(problems, nameof(initDelay), initDelay);
}
