using Marlevo.Engine;
using Marlevo.Engine.Gui;
using Marlevo.Flow;
using Marlevo.Game.Tests.Presentation;
using Marlevo.Plane;

namespace Marlevo.Game.Tests.Plane;

public sealed class SystemBarsTests
{
    static (Runtime rt, BarredWindow window) Phone(int screenWidth, int screenHeight, BarredWindow window)
    {
        var rt = new Runtime { ScreenWidth = screenWidth, ScreenHeight = screenHeight, ThrowOnCallbackError = true, WindowInsets = window };
        return (rt, window);
    }

    static void Measure(BarredWindow window)
    {
        SystemBars.Apply();
        window.RunPosted();
    }

    [Theory]
    // Landscape, bar on the right: what it covers is taken off the width.
    [InlineData(2400, 1080, BarSide.Right, 126, 0, 2400, 1080, 2274f)]
    // The same phone turned the other way: the bar sits on the left and the right edge is free.
    [InlineData(2400, 1080, BarSide.Left, 126, 0, 2400, 1080, 2400f)]
    // Portrait: the bar is at the bottom.
    [InlineData(1080, 2400, BarSide.Bottom, 126, 0, 1080, 2400, 1080f)]
    // A cut-out on the right that reaches further in than the bar: the safe area decides.
    [InlineData(2400, 1080, BarSide.Right, 126, 200, 2400, 1080, 2200f)]
    // A narrower cut-out: the bar decides.
    [InlineData(2400, 1080, BarSide.Right, 126, 80, 2400, 1080, 2274f)]
    // No bar at all.
    [InlineData(2400, 1080, BarSide.None, 0, 0, 2400, 1080, 2400f)]
    // The engine draws at half the window's resolution: the inset is scaled to the engine's pixels.
    [InlineData(2400, 1080, BarSide.Right, 126, 0, 1200, 540, 1137f)]
    [InlineData(2400, 1080, BarSide.Right, 126, 200, 1200, 540, 1100f)]
    public void Right_edge_is_the_nearer_of_the_safe_area_and_the_visible_frame(
        int windowWidth, int windowHeight, BarSide side, int bar, int cutOut, int screenWidth, int screenHeight, float expected)
    {
        var (_, window) = Phone(screenWidth, screenHeight,
            new BarredWindow { Width = windowWidth, Height = windowHeight, Side = side, Bar = bar, CutOut = cutOut });
        Measure(window);
        Assert.Equal(expected, SystemBars.RightEdge, 3);
        Assert.Equal(side == BarSide.Right ? bar : 0, SystemBars.RightInset);
    }

    [Theory]
    [InlineData(2400, 2274, 126)]
    [InlineData(2400, 2400, 0)]  // the frame reaches the right edge
    [InlineData(0, 0, 0)]        // not laid out yet
    [InlineData(2400, 0, 0)]
    [InlineData(2400, 2500, 0)]
    public void Inset_is_what_lies_right_of_a_frame_that_ends_inside_the_window(int width, int right, int inset) =>
        Assert.Equal(inset, SystemBars.InsetOf(width, right));

    [Fact]
    public void Until_measured_and_without_a_window_the_edge_is_the_screen_width()
    {
        var (rt, window) = Phone(2400, 1080, new BarredWindow());
        Assert.Equal(2400f, SystemBars.RightEdge);
        SystemBars.Apply();
        Assert.Equal(1, window.Posted);
        Assert.Equal(2400f, SystemBars.RightEdge);   // the work waits for the window's thread
        window.RunPosted();
        Assert.Equal(2274f, SystemBars.RightEdge);

        // Torn down: nothing is posted and the last measurement stays.
        window.HasActivity = false;
        window.Bar = 0;
        Measure(window);
        Assert.Equal(2274f, SystemBars.RightEdge);

        // The desktop's window has no bars and posts nothing.
        rt.WindowInsets = new NoSystemBars();
        _ = new Runtime { ScreenWidth = 1280, ScreenHeight = 720 };
        SystemBars.Apply();
        Assert.Equal(1280f, SystemBars.RightEdge);
    }

    [Fact]
    public void Mode_is_applied_at_the_first_frame_every_two_real_seconds_and_on_regained_focus()
    {
        var (rt, window) = Phone(2400, 1080, new BarredWindow());
        var bars = SystemBars.Create();
        Assert.Same(bars, SystemBars.Instance);
        Assert.Equal(SystemBars.ObjectName, bars.name);
        rt.Frame(1f / 60f);
        // Before the first frame, and again in it.
        Assert.Equal(2, window.Posted);
        window.RunPosted();
        Assert.Equal(2, window.ImmersiveCalls);

        // The game's clock stopped (a pause) does not stop the real-time check.
        rt.Time.timeScale = 0;
        for (int i = 0; i < 119; i++) rt.Frame(1f / 60f);
        Assert.Equal(0, window.Posted);
        rt.Frame(1f / 60f);
        rt.Frame(1f / 60f);
        Assert.Equal(1, window.Posted);

        rt.SendApplicationFocus(false);
        Assert.Equal(1, window.Posted);
        rt.SendApplicationFocus(true);
        Assert.Equal(2, window.Posted);
        window.RunPosted();
        Assert.Equal(4, window.ImmersiveCalls);
    }

    [Fact]
    public void Start_up_components_survive_a_reload_of_the_main_scene()
    {
        using var game = new GameFixture();
        var bars = SystemBars.Instance;
        Assert.NotNull(bars);
        Assert.Same(game.Runtime.Scenes.Persistent, bars.SceneObject.Scene);
        game.Runtime.Scenes.LoadSingle(0);
        game.Frames(2);
        Assert.True(Component.Alive(bars));
        Assert.Same(bars, SystemBars.Instance);
        Assert.Single(game.Runtime.Scenes.FindAll<SystemBars>());
    }

    [Theory]
    [InlineData(BarSide.None, 0)]
    [InlineData(BarSide.Right, 126)]
    [InlineData(BarSide.Right, 300)]
    public void The_overlay_lays_its_right_hand_elements_out_from_the_edge(BarSide side, int bar)
    {
        var s = new HudScene(2400, 1080, stageController: true, gameHud: true);
        var window = new BarredWindow { Side = side, Bar = bar };
        s.Runtime.WindowInsets = window;
        Measure(window);
        s.Stage(StagePhase.Flying);
        float a = 1.5f, e = (2400 - bar) / a;
        var radar = HudGaugesTests.RectsAt(s.Draw(), new Rect(e - 100 - 84, 110 - 84, 168, 168));
        Assert.NotEmpty(radar);
        Assert.Equal(2400 - bar - 184 * a, radar[0].Rect.x, 1);
        Assert.All(s.Runtime.Gui.Commands.Where(c => c.Kind == GuiCommandKind.Rect && c.Rect.width < 2400),
            c => Assert.True(c.Rect.x + c.Rect.width <= 2400 - bar + 0.5f, c.ToString()));
    }
}
