namespace Updraft.Game;

/// <summary>An authored list of colours; the level makes one ball material per colour.</summary>
public sealed class ColorPalette : IValidatedContent
{
    public List<Color> colors = new();

    public void Validate(ContentReport report)
    {
        if (colors.Count == 0) report.Problem(nameof(colors), "needs at least one colour");
    }
}
