using System.Numerics;
using Marlevo.Engine;
using Marlevo.Flow;

namespace Marlevo.Automation;

// Set pieces looking across the whole ring field, to judge how the rings read from near to far: from high over
// the start on each level, and from the height the plane cruises at. They work from the start.
public sealed partial class PhotoSetup
{
    static IEnumerable<PhotoSetup> RingFieldSets() =>
    [
        new("ringfield", "the ring field from 450 m over the start, looking across the islands", (_, _) => OverField(450f)),
        new("ringfield2", "the same view on level 2 (sunset, glints)", (_, _) => OverField(450f), rt => rt.Prefs.SetInt(GameManager.StageKey, 2)),
        new("ringfield3", "the same view on level 3 (night)", (_, _) => OverField(450f), rt => rt.Prefs.SetInt(GameManager.StageKey, 3)),
        new("ringcruise", "the ring field ahead from 150 m, as the plane cruises", (_, _) => OverField(150f)),
    ];

    /// <summary>Parks the camera <paramref name="height"/> m up, 300 m behind the start, looking along the
    /// start's heading at a point on the sea 2.5 km ahead: the field's near, middle and far rings all in view.</summary>
    static void OverField(float height) => Park(new Vector3(0f, height, -300f), new Vector3(0f, 0f, 2500f));
}
