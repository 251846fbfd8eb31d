namespace QuilloSDK;

/// <summary>An authored A/B setting: its remote name, who reads it, and the values testers may force.</summary>
public sealed class ABKeep
{
    public string title = "";
    public ABtype ab_type;
    public bool disable_iOS;
    public bool disable_Android;
    public bool isVolatile;
    public string editorDefaultValue = "";
    public List<ABDisplayDefinitions> displayDefinitions = new();
    /// <summary>The live setting, made when the table is built; none before, or when the entry is off for this platform.</summary>
    public HardAB? hardAB;
}

/// <summary>A value an A/B setting can take, and what it means to a tester.</summary>
public sealed class ABDisplayDefinitions
{
    public string value = "";
    public string significance = "";
}
