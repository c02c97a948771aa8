/*
 * Checks keyboard or gamepad style navigation: moving focus, confirming, and going back. Menu
 * builds a shared five-button layout, and the tests send directions to the UiSystem and then Step,
 * reading either the focused widget or the recorded clicks. Covering dialogs and stacked canvases
 * show which buttons are candidates for focus at a given moment.
 */
namespace Wandbound.Runtime.Tests.Ui;

public sealed class FocusTests
{
    // A column of four menu buttons and a language button to the right of the second one.
    private static UiFixture Menu(out GameObject canvas)
    {
        var f = new UiFixture();
        canvas = f.Canvas("Menu");
        f.Button(canvas, "Continue", 540, 200);
        f.Button(canvas, "New", 540, 300);
        f.Button(canvas, "Settings", 540, 400);
        f.Button(canvas, "Quit", 540, 500);
        f.Button(canvas, "Language", 900, 300);
        return f;
    }

    /// <summary>
    /// The first move only picks the first button, whatever its direction, so "R" also lands on
    /// Continue. Moves past the end stay put: six downs stop at Quit. In "D R D" focus goes
    /// Continue, Language, Settings, since Settings is the nearest button below y 300.
    /// </summary>
    [Theory]
    [InlineData("D", "Continue")]
    [InlineData("R", "Continue")]
    [InlineData("D D", "New")]
    [InlineData("D D D D D D", "Quit")]
    [InlineData("D U", "Continue")]
    [InlineData("D D D U", "New")]
    [InlineData("D R", "Language")]
    [InlineData("D D D R", "Language")]
    [InlineData("D D R L", "New")]
    [InlineData("D R D", "Settings")]
    public void Focus_moves_to_the_nearest_button_in_the_direction(string moves, string expected)
    {
        using var f = Menu(out _);
        foreach (var move in moves.Split(' '))
        {
            // Positive dy means down, matching canvas coordinates; the default arm stands for "R".
            var (dx, dy) = move switch { "U" => (0, -1), "D" => (0, 1), "L" => (-1, 0), _ => (1, 0) };
            f.Ui.MoveFocus(dx, dy);
        }

        f.Step();

        Assert.Equal(expected, f.Ui.Focused?.GameObject.Name);
        Assert.True(f.Ui.Focused!.IsFocused);
    }

    [Fact]
    public void Confirm_clicks_the_focused_button_and_skips_hidden_ones()
    {
        using var f = Menu(out var canvas);
        canvas.Transform.FindChild("New")!.GameObject.SetActive(false);

        f.Ui.MoveFocus(0, 1);
        // From Continue the next visible button is Settings, because New is inactive.
        f.Ui.MoveFocus(0, 1);
        f.Ui.Confirm();
        f.Step();

        Assert.Equal(["Settings"], f.Clicks);
    }

    [Fact]
    public void A_dialog_over_the_menu_keeps_focus_to_itself_and_back_answers_no()
    {
        using var f = Menu(out var canvas);
        var dialog = UiFixture.Box(canvas, "ConfirmNewGame", 0, 0, 1280, 720);
        // The image fills the whole canvas, which takes the menu buttons behind it out of
        // navigation.
        dialog.AddComponent(new UiImage { Color = new Color(0, 0, 0, 0.6f) });
        f.Button(dialog, "Yes", 400, 400);
        f.Button(dialog, "No", 700, 400);

        Assert.Equal(["Yes", "No"], f.Ui.NavigableButtons().Select(b => b.GameObject.Name));

        // With nothing focused yet, this selects Yes; the move right then reaches No.
        f.Ui.MoveFocus(0, 1);
        f.Ui.MoveFocus(1, 0);
        f.Step();
        Assert.Equal("No", f.Ui.Focused?.GameObject.Name);

        // Back clicks No by itself, without a Confirm.
        f.Ui.Back();
        f.Step();
        Assert.Equal(["No"], f.Clicks);
    }

    [Fact]
    public void Focus_goes_to_the_topmost_canvas_with_buttons_and_back_without_a_cancel_button_is_reported()
    {
        using var f = Menu(out _);
        // This canvas sorts highest but holds only an image, so focus passes it over for Pause at
        // order 3.
        var hud = f.Canvas("Hud", sortOrder: 5);
        UiFixture.Box(hud, "Health", 10, 10, 200, 30).AddComponent(new UiImage());
        var pause = f.Canvas("Pause", sortOrder: 3);
        f.Button(pause, "Resume", 100, 600);
        var backs = 0;
        f.Ui.BackRequested += () => backs++;

        f.Ui.MoveFocus(0, 1);
        // Pause offers only Resume, so Back raises the event once and clicks nothing.
        f.Ui.Back();
        f.Step();

        Assert.Equal("Resume", f.Ui.Focused?.GameObject.Name);
        Assert.Equal(1, backs);
        Assert.Empty(f.Clicks);
    }
}
