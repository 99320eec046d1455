using Marlevo.Engine;
using Marlevo.Settings;

namespace Marlevo.Presentation.Hud;

/// <summary>The line of flight keys at the foot of the screen. With the controls the game ships with it is the
/// string table's own line; once the player has rebound a flight key it names the keys actually bound, so the
/// guide never tells of a key that no longer does what it says. Built again only when the bindings, the view
/// or the language change.</summary>
public sealed class KeyGuide
{
    static readonly GameAction[] Shown =
    [
        GameAction.PitchDown, GameAction.PitchUp, GameAction.RollLeft, GameAction.RollRight, GameAction.YawLeft,
        GameAction.YawRight, GameAction.ThrottleUp, GameAction.ThrottleDown, GameAction.Brake, GameAction.View,
    ];

    Bindings? bindings;
    int version = -1;
    bool cockpit;
    string? language, text;

    public string Text(Bindings b, bool inCockpit)
    {
        if (text != null && ReferenceEquals(b, bindings) && b.Version == version && inCockpit == cockpit
            && string.Equals(language, Loc.Language, StringComparison.Ordinal)) return text;
        bindings = b;
        version = b.Version;
        cockpit = inCockpit;
        language = Loc.Language;
        return text = Build(b, inCockpit);
    }

    /// <summary>The guide for a table of bindings, seen from the cockpit or the chase view.</summary>
    public static string Build(Bindings b, bool inCockpit)
    {
        if (KeysAsShipped(b)) return inCockpit ? FlightTexts.T("controls_cockpit") : Loc.T("controls");
        return string.Join(" · ",
            FlightTexts.T("guide_pitch", Key(b, GameAction.PitchDown), Key(b, GameAction.PitchUp)),
            FlightTexts.T("guide_roll", Key(b, GameAction.RollLeft), Key(b, GameAction.RollRight)),
            FlightTexts.T("guide_yaw", Key(b, GameAction.YawLeft), Key(b, GameAction.YawRight)),
            FlightTexts.T("guide_throttle", Key(b, GameAction.ThrottleUp), Key(b, GameAction.ThrottleDown)),
            FlightTexts.T("guide_brake", Key(b, GameAction.Brake)),
            FlightTexts.T(inCockpit ? "guide_chase" : "guide_cockpit", Key(b, GameAction.View)));
    }

    static bool KeysAsShipped(Bindings b)
    {
        foreach (var a in Shown)
        {
            var defaults = Bindings.Defaults(a);
            for (int s = 0; s < Bindings.PadSlot; s++)
                if (b.Get(a, s) != defaults[s]) return false;
        }
        return true;
    }

    /// <summary>The first keyboard or mouse control bound to the action, or the "unbound" mark.</summary>
    static string Key(Bindings b, GameAction a)
    {
        for (int s = 0; s < Bindings.PadSlot; s++)
            if (!b.Get(a, s).IsNone) return BindingNames.Of(b.Get(a, s));
        return BindingNames.Of(InputBinding.None);
    }
}
