using System.Globalization;
using Updraft.Engine.Particles;

namespace Updraft.Game;

/// <summary>One gate of a pair: its operation acts on the balls; the other gate switches off.</summary>
public sealed class GatePickup : PickupWrapper.Pickup, IValidatedContent
{
    public WorldText? operation_Text;
    public Operation gateOperation = new();
    public ParticleEffect? gatePS;
    public GatePickup? otherGateOfPair;
    public MeshRenderer? mesh;
    public TriggerVolume? col;

    Color? authoredColor;
    int coloursSeen = -1;

    protected override void Start()
    {
        if (mesh != null) authoredColor = mesh.material.color;
        SetGateOperation(gateOperation);
        // Room for the grey this gate turns when its partner is taken, made with the level rather than on that frame.
        mesh?.material.ReserveColors(1);
    }

    // A fan between the two gates enters both in the same step; once its partner has switched this
    // gate off, the entry still queued for it must not apply a second operation.
    public void SetGateOperation(Operation operation)
    {
        if (operation_Text != null) operation_Text.text = operation.ToString();
        gateOperation = operation;
        ApplyColour();
    }

    protected override void Update()
    {
        if (coloursSeen != DisplaySettings.Version) ApplyColour();
    }

    /// <summary>The level's own colour, or the colour-blind friendly one of the gate's operation.</summary>
    void ApplyColour()
    {
        if (mesh == null || authoredColor is not { } own) return;
        coloursSeen = DisplaySettings.Version;
        mesh.material.color = DisplaySettings.ColourBlind ? ChoiceColours.ForGate(gateOperation.operationType).WithAlpha(own.a) : own;
    }

    public override void VisualizePickup() { }

    public override void PickupBehaviour()
    {
        Log.Info("Gate");
        if (LevelManager.Instance?.fan is { } fan)
        {
            // The trace tells what the gate made of the balls; the container may then drop some.
            if (HostTrace.Enabled)
            {
                var before = fan.GetNumberOfBallsOnFan();
                HostTrace.Write($"gate {gateOperation.TraceName} {gateOperation.number.ToString(CultureInfo.InvariantCulture)} balls {before} -> {before + gateOperation.DeltaBalls(before)}");
            }
            fan.PerformGateOperation(gateOperation);
        }
        otherGateOfPair?.DisableGate();
    }

    public override void PlayPickupVFX()
    {
        GameSounds.Gate(gateOperation.operationType);
        gatePS?.Play();
        mesh?.SceneObject.SetActive(false);
    }

    public void DisableGate()
    {
        mesh?.material.SetColor("_COLOR_B", new Color(0.5f, 0.5f, 0.5f, 1f));
        if (col != null) col.Enabled = false;
    }

    /// <summary>A gate past this would make more balls than any level can hold.</summary>
    public const float MaxOperand = 1000f;

    public void Validate(ContentReport report)
    {
        if (otherGateOfPair == null) report.Problem(nameof(otherGateOfPair), "every gate needs the other gate of its pair");
        if (otherGateOfPair == this) report.Problem(nameof(otherGateOfPair), "must be the other gate, not this one");
        if (gateOperation.operationType == OperationType.Division && gateOperation.number == 0)
            report.Problem("gateOperation.number", "a division gate's operand must not be 0");
        if (gateOperation.number is < 0f or > MaxOperand) report.Problem("gateOperation.number", $"must lie in [0, {MaxOperand}]");
    }
}
