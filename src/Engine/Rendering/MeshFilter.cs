using System.Runtime.CompilerServices;

namespace Engine.Rendering;

/// <summary>Holds the mesh an object shows or is built from.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? SharedMesh;

    /// <summary>
    /// A lighter mesh shown instead of <see cref="SharedMesh"/> when the object's centre is more than
    /// <see cref="FarDistance"/> from the camera (scaled by the renderer's detail setting); null keeps one mesh.
    /// </summary>
    public Mesh? FarMesh;

    public float FarDistance = float.PositiveInfinity;

    /// <summary>
    /// The object whose position decides whether this one is near or far, instead of this one's own
    /// centre: a figure's root, so all its parts change look at once; null (or destroyed) uses the centre.
    /// </summary>
    public Transform? DetailAnchor;

    /// <summary>
    /// On a part of a model: the one mesh that stands in for all of the model's parts when a view holds
    /// more of such parts' triangles than the renderer's crowd budget allows; the farthest models are
    /// then drawn as their stand-in alone, the parts left out. Null: the part is never replaced. The
    /// part and its stand-in should share a <see cref="DetailAnchor"/>, so they are judged at one distance.
    /// </summary>
    public MeshFilter? StandIn;

    /// <summary>On a stand-in itself (see <see cref="StandIn"/>): it is drawn only while it replaces its parts.</summary>
    public bool IsStandIn;

    /// <summary>
    /// Whether the model was drawn as its stand-in, in place of its parts, in every view of the last
    /// frame drawn; read on the stand-in or on any of its parts. False while nothing draws it.
    /// </summary>
    public bool ShowsStandIn => IsStandIn ? StoodIn : StandIn is { IsDestroyed: false, StoodIn: true };

    // ---- a stand-in's looks, kept by the window's draw list -------------------------------------
    // Only the stand-in's own walk writes its looks. A view draws what its previous collection decided,
    // which lets the animators know a frame ahead whether the parts will be seen, and lets the parts
    // read it during the walk while the stand-in writes the next one beside it; the rest they read once
    // every renderer has been walked, so the walk may be split over threads.

    /// <summary>How many views a draw list keeps looks for.</summary>
    internal const int Views = 4;

    /// <summary>Per view, two in turn: the look its next collection shows, stamped with the collection that decided it.</summary>
    [DoNotCopy] internal StandInLooks Looks;

    /// <summary>The collection that drew this stand-in in place of the parts (parts drop out when it is theirs).</summary>
    [DoNotCopy] internal long ShownIn;

    /// <summary>The renderer that drew this stand-in when the list last walked it, which tells its parts whether it can be drawn.</summary>
    [DoNotCopy] internal MeshRenderer? Drawer;

    /// <summary>The collection in which a part of the model, left out for this stand-in, was in view.</summary>
    [DoNotCopy] internal long PartSeen;

    /// <summary>Where the list found this stand-in in the collection that showed it.</summary>
    [DoNotCopy] internal int WalkedAt;

    /// <summary>The frame's looks over all its views: shown in all of them, and to be shown in all of them next.</summary>
    [DoNotCopy] internal long Round;
    [DoNotCopy] internal bool StoodIn, StandsInNext;

    /// <summary>Forgets every look, so a stand-in switched off or on starts with its parts.</summary>
    internal void ForgetLooks()
    {
        Looks = default;
        ShownIn = Round = 0;
        StoodIn = StandsInNext = false;
    }
}

internal struct StandInLook
{
    public long Stamp;
    public bool StandIn;
}

[InlineArray(MeshFilter.Views * 2)]
internal struct StandInLooks
{
    private StandInLook _first;
}
