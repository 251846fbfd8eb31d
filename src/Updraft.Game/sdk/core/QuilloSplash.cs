using Updraft.Engine.UI;

namespace QuilloSDK;

/// <summary>The splash screen shown while the SDK's modules start; its bar shows their progress.</summary>
public sealed class QuilloSplash : Component
{
    public static QuilloSplash? Instance { get; private set; }

    public UIImage? progressImage;

    protected override void Awake() => Instance = this;

    public void SetProgress(float progress)
    {
        if (progressImage != null) progressImage.fillAmount = progress;
    }

    [ResetOnBoot]
    static void Reset() => Instance = null;
}
