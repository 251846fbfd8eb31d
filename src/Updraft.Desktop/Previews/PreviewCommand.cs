/*
 * Builds the `previews` command and runs it: options are checked at parsing, then Run needs a
 * display, boots the game on the chosen content and hands it to LevelPictures, which draws and
 * labels the pictures. PreviewIndex then joins the files it returns with the figures of an earlier
 * balancing report. Each stage that fails ends the run with its own message and a non-zero exit
 * code.
 */
using Updraft.Desktop.Options;
using System.CommandLine;
using Updraft.Desktop.Balance;
using Updraft.Desktop.Window;

namespace Updraft.Desktop.Previews;

/// <summary>`previews`: one picture per level through the real renderer, and an index page of them all.</summary>
public static class PreviewCommand
{
    public static Command Create()
    {
        var outDir = new Option<string>("--out") { Description = "where the pictures and index.html go", DefaultValueFactory = _ => "previews" }.Checked(OptionChecks.OutputFolder);
        var report = new Option<string>("--report") { Description = "the balancing report whose figures the index shows", DefaultValueFactory = _ => BalanceCommand.DefaultOut };
        var content = new Option<string?>("--content") { Description = "the content folder to preview" }.Checked(OptionChecks.ContentFolder);
        var cmd = new Command("previews", "one PNG per level and an index.html") { outDir, report, content };
        cmd.SetAction(r => Run(r.GetValue(outDir)!, r.GetValue(report)!, r.GetValue(content)));
        return cmd;
    }

    static int Run(string outDir, string reportDir, string? contentRoot)
    {
        // LevelPictures opens a real window, though a hidden one, so this comes before the costly
        // boot.
        if (!WindowHost.DisplayAvailable())
        {
            Console.Error.WriteLine("error: previews draw through the game's renderer and need a display: run under xvfb-run, e.g. xvfb-run -a updraft previews");
            return ExitCode.BadArguments;
        }
        App app;
        try
        {
            var boot = Updraft.Game.GameBoot.Options(dataFolder: null, headless: false);
            boot.ContentRoot = contentRoot;
            app = App.Boot(boot);
        }
        catch (ContentException e)
        {
            foreach (var p in e.Problems) Console.Error.WriteLine($"error: {p}");
            return ExitCode.BadContent;
        }
        using (app)
        {
            var levels = LevelCount.Of(app.Content);
            // The option's check only refuses unusable paths; the folder itself must exist before
            // the first picture is saved.
            Directory.CreateDirectory(outDir);
            var files = new LevelPictures(app, levels).WriteAll(outDir);
            // Empty when no level loads within WriteAll's 1800 boot frames. A later level that
            // fails to load is only skipped, so fewer pictures than levels still counts as
            // success.
            if (files.Count == 0)
            {
                Console.Error.WriteLine("error: the game did not reach its first level");
                return 1;
            }
            // The report is optional: without figures the index is still written, and the closing
            // line says so.
            var figures = ReportFigures.Read(Path.Combine(reportDir, "balance.csv"));
            PreviewIndex.Write(Path.Combine(outDir, "index.html"), files, figures);
            Console.Out.WriteLine($"info: {files.Count} previews and index.html written to {Path.GetFullPath(outDir)}"
                + (figures.Count == 0 ? $" (no report in {reportDir}: run balance for the figures)" : ""));
        }
        return ExitCode.Done;
    }
}
