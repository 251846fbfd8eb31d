/*
 * Runs a routine that writes the current frame rate into a text label at a set interval, after
 * Awake has read the game manager's flag once to decide whether the label shows.
 */
using System.Collections;
using Updraft.Engine.UI;
using Updraft.Game;

namespace QuilloSDK;

/// <summary>Shows the frame rate, coloured by how healthy it is, when the game manager asks for it.</summary>
public sealed class FPS_Recorder : Component
{
    [Bounds(0, 60, Unit = "seconds")] public float interval = 0.1f;
    public bool colorCode = true;
    public string color = "";
    public const string RED = "red", GREEN = "green", YELLOW = "yellow";
    public UIText? fps_Text;
    WaitForSeconds? waitForInterval;

    protected override void Awake()
    {
        // With no wait object Refresh yields null, so an interval of 0 updates the label every
        // frame.
        waitForInterval = interval == 0 ? null : new WaitForSeconds(interval);
        var show = GameManager.Instance != null && GameManager.Instance.showFPS;
        Enabled = show;
        fps_Text?.SceneObject.SetActive(show);
    }

    protected override void Start() => StartRoutine(Refresh());

    IEnumerator Refresh()
    {
        while (true)
        {
            // Taken from the latest frame alone, not averaged, and cut to a whole number: 0.034 s
            // gives 29, which is below 30 and shows red.
            var fps = (int)(1f / Time.DeltaTime);
            if (fps_Text != null)
            {
                if (colorCode)
                {
                    color = fps >= 50 ? GREEN : fps >= 30 ? YELLOW : RED;
                    fps_Text.text = string.Format("<color={0}>{1}</color>", color, fps);
                }
                else fps_Text.text = string.Format("{0}", fps);
            }
            yield return waitForInterval;
        }
    }
}
