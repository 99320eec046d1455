/*
 * Checks the text form of a control and the table that gives each action its slots. The first two
 * tests parse and print single InputBinding values. The others build a new Bindings, which starts
 * from the defaults, and change it through TryAssign or Load. A TryAssign that meets another
 * action's control returns Conflict and leaves the question in Pending, and Resolve must then
 * answer it before the control moves.
 */
using Marlevo.Engine;
using Marlevo.Settings;

namespace Marlevo.Game.Tests.Settings;

public sealed class BindingsTests
{
    [Theory]
    [InlineData("key:S", BindingKind.Key, (int)Key.S)]
    [InlineData("key:KeypadAdd", BindingKind.Key, (int)Key.KeypadAdd)]
    [InlineData("mouse:1", BindingKind.Mouse, 1)]
    [InlineData("pad:Start", BindingKind.PadButton, (int)GamepadButton.Start)]
    [InlineData("axis:LeftY-", BindingKind.PadAxisMinus, (int)GamepadAxis.LeftY)]
    [InlineData("axis:RightTrigger+", BindingKind.PadAxisPlus, (int)GamepadAxis.RightTrigger)]
    [InlineData("none", BindingKind.None, 0)]
    public void A_binding_reads_back_what_it_writes(string text, BindingKind kind, int code)
    {
        // The trip runs from text to value and back. "axis:LeftY-" must give kind PadAxisMinus
        // with the code of LeftY, and ToString must put the minus sign back.
        Assert.True(InputBinding.TryParse(text, out var b));
        Assert.Equal(new InputBinding(kind, code), b);
        Assert.Equal(text, b.ToString());
    }

    [Theory]
    [InlineData("")]
    [InlineData("key:")]
    [InlineData("key:7")]            // a number is not a key's name
    [InlineData("key:Count")]
    [InlineData("key:Nope")]
    [InlineData("mouse:3")]
    [InlineData("mouse:-1")]
    [InlineData("pad:9")]
    [InlineData("axis:LeftY")]       // which half?
    [InlineData("axis:Up+")]
    [InlineData("S")]
    public void Text_that_names_no_control_is_not_a_binding(string text) => Assert.False(InputBinding.TryParse(text, out _));

    [Fact]
    public void A_control_another_action_holds_is_refused_until_the_player_chooses()
    {
        var b = new Bindings();
        var w = InputBinding.Of(Key.W);
        // W is pitch down's first key by default, so asking for it on pitch up raises a conflict
        // instead of moving it.
        Assert.Equal(AssignResult.Conflict, b.TryAssign(GameAction.PitchUp, 0, w));
        // Nothing moved yet.
        Assert.Equal(InputBinding.Of(Key.S), b.Get(GameAction.PitchUp, 0));
        Assert.Equal(w, b.Get(GameAction.PitchDown, 0));
        // The record holds the asking action and slot, the control, then the action and slot that
        // hold it now.
        Assert.Equal(new BindingConflict(GameAction.PitchUp, 0, w, GameAction.PitchDown, 0), b.Pending);

        // Keeping it as it was changes nothing and ends the question.
        Assert.Null(b.Resolve(take: false));
        Assert.Null(b.Pending);
        Assert.Equal(w, b.Get(GameAction.PitchDown, 0));

        // Taking it moves the control and leaves the other action without it.
        b.TryAssign(GameAction.PitchUp, 0, w);
        // The pair names the action that gained the control first and the one that lost it second.
        // With take false the result is null.
        Assert.Equal((GameAction.PitchUp, GameAction.PitchDown), b.Resolve(take: true));
        Assert.Equal(w, b.Get(GameAction.PitchUp, 0));
        Assert.True(b.Get(GameAction.PitchDown, 0).IsNone);
        // Holder leaves out the action and slot passed to it, so null means that nothing besides
        // pitch up's slot 0 has W.
        Assert.Null(b.Holder(w, GameAction.PitchUp, 0));
    }

    [Theory]
    [InlineData(0, "key:Escape")]     // Esc pauses and goes back everywhere
    [InlineData(1, "key:F11")]        // F11 is the full-screen key
    [InlineData(2, "key:G")]          // a key in the gamepad's column
    [InlineData(0, "pad:A")]          // a pad button in a key column
    [InlineData(1, "axis:LeftX+")]
    public void Reserved_keys_and_controls_of_the_other_column_are_refused(int slot, string control)
    {
        var b = new Bindings();
        InputBinding.TryParse(control, out var c);
        // The slot is compared with its own earlier content, so the test does not depend on what
        // Brake's defaults are.
        var before = b.Get(GameAction.Brake, slot);
        Assert.Equal(AssignResult.Refused, b.TryAssign(GameAction.Brake, slot, c));
        Assert.Equal(before, b.Get(GameAction.Brake, slot));
        Assert.Null(b.Pending);
    }

    [Fact]
    public void A_control_moved_within_one_action_leaves_its_old_slot()
    {
        var b = new Bindings();
        // S already sits in pitch up's slot 0. The holder is the same action, so there is no
        // conflict to settle: slot 1 gets S and slot 0 is emptied.
        Assert.Equal(AssignResult.Assigned, b.TryAssign(GameAction.PitchUp, 1, InputBinding.Of(Key.S)));
        Assert.Equal(InputBinding.Of(Key.S), b.Get(GameAction.PitchUp, 1));
        Assert.True(b.Get(GameAction.PitchUp, 0).IsNone);
    }

    [Fact]
    public void A_saved_row_that_cannot_be_read_gives_only_that_action_its_defaults()
    {
        var log = new LogBook();
        var prefs = new SavedSettings(null, log);
        // A row is three controls joined by semicolons, the last being the gamepad's. This one is
        // valid and must load as written.
        prefs.SetString(Bindings.KeyOf(GameAction.Brake), "key:G;none;pad:A");
        prefs.SetString(Bindings.KeyOf(GameAction.View), "key:C;key:Bogus;pad:Y");      // an unknown key
        prefs.SetString(Bindings.KeyOf(GameAction.Music), "key:M;none");                // a slot short
        prefs.SetString(Bindings.KeyOf(GameAction.Pause), "key:W;none;pad:Start");      // W is pitch down's
        var b = new Bindings();
        b.Load(prefs, log);
        Assert.Equal("key:G;none;pad:A", b.Format(GameAction.Brake));
        Assert.Equal("key:C;none;pad:Y", b.Format(GameAction.View));
        Assert.Equal("key:M;none;pad:Back", b.Format(GameAction.Music));
        Assert.Equal("key:P;none;pad:Start", b.Format(GameAction.Pause));
        Assert.Equal("key:W;key:Up;axis:LeftY+", b.Format(GameAction.PitchDown));
        // One warning each for View, Music and Pause. Brake loads without one, and pitch down
        // keeps W because the Pause row is dropped.
        Assert.Equal(3, log.Entries.Count(e => e.Level == LogLevel.Warning));
    }

    [Fact]
    public void No_two_actions_share_a_control_by_default()
    {
        var b = new Bindings();
        for (int a = 0; a < (int)GameAction.Count; a++)
            for (int s = 0; s < Bindings.Slots; s++)
            {
                var c = b.Get((GameAction)a, s);
                // Some default slots are empty, so Holder must also return null for the none
                // binding, however many slots share it.
                Assert.Null(b.Holder(c, (GameAction)a, s));
                Assert.False(Bindings.IsReserved(c));
                // An empty slot passes. Otherwise a gamepad control must be in PadSlot, and a key
                // or mouse button outside it.
                Assert.True(c.IsNone || c.OnGamepad == (s == Bindings.PadSlot), $"{(GameAction)a} slot {s}");
            }
    }
}
