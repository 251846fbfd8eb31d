/*
 * Drives the publisher's debug overlay with F1 key presses and checks that it shows and hides. It
 * first steps past the game start, where the overlay gets hidden, so that the first press has
 * something to bring back.
 */
using Updraft.Engine.UI;
using Updraft.Services.Publisher;

namespace Updraft.Game.Tests.Sdk;

public class PublisherDebuggerTests
{
    [Fact]
    public void F1_brings_back_the_hidden_overlay_with_the_latest_reports_and_hides_it_again()
    {
        using var game = new GameHarness();
        var host = game.Boot();
        Assert.True(game.RunUntilLogged("Game Started"));
        host.Step();
        var view = App.Current!.Runtime.Find<PublisherDebuggerView>()!;
        Assert.False(view.card!.ActiveSelf);  // the game hides it as it starts

        host.Step(new InputFrame { KeysPressed = [Key.F1] });
        Assert.True(view.card.ActiveSelf);
        // The first child of the card is not a report, so it is skipped.
        var rows = view.card.Children.Select(c => c.GetComponent<UIText>()!.text).Skip(1);
        // The card may hold more rows than there are reports; only the leading ones are compared.
        Assert.Equal(KeloDebugger.Latest, rows.Take(KeloDebugger.Latest.Count));
        Assert.Contains("game start", KeloDebugger.Latest);

        host.Step(new InputFrame { KeysPressed = [Key.F1] });
        Assert.False(view.card.ActiveSelf);
    }
}
