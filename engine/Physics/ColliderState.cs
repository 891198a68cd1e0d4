using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// What physics keeps about one collider: its place in creation order, its body, its box as of the last
/// look and where it sits in the grid. Kept apart from the component so that a copied template never
/// shares it (copies get their own the first time physics sees them).
/// </summary>
internal sealed class ColliderState(Collider owner, int id)
{
    public readonly Collider Owner = owner;

    /// <summary>Rises with creation order; contacts are ordered by it so runs repeat exactly.</summary>
    public readonly int Id = id;

    public int Epoch;
    public BodyState? Body;

    /// <summary>The world's hierarchy version when <see cref="Body"/> was last found; the body can only change with it.</summary>
    public int BodyHierarchyVersion;

    /// <summary>The next collider on the same object, in component order.</summary>
    public ColliderState? NextOnObject;

    /// <summary>The layer of the collider's object, kept up to date by the object.</summary>
    public int Layer;

    /// <summary>Enabled and active: only these are in the grid, touch anything or are hit by rays.</summary>
    public bool Live;

    public int Stamp = -1;
    public Vector3 LocalCenter, LocalSize;
    public BoxShape Box;
    public Vector3 Min, Max;

    /// <summary>The bounds are widened by how far the body may move this step, until the next look.</summary>
    public bool Swept;

    public bool IsSolid => !Owner.IsTrigger;

    /// <summary><see cref="IsSolid"/> as of the last look, which is what a trigger pass goes by.</summary>
    public bool Solid;

    /// <summary>
    /// Its object or its body's object has components that take trigger calls, as of the last rebuild (they
    /// come and go only with one). Only contacts with a side that is heard are looked for.
    /// </summary>
    public bool Heard;

    // Grid bookkeeping.
    public bool InGrid, Oversized;
    public int X0, Y0, Z0, X1, Y1, Z1;
    public int ListIndex = -1;
    public int QueryMark;

    /// <summary>
    /// What the trigger pass numbered <see cref="SeenPass"/> read of this collider, kept when the collider
    /// changes after that pass, so that a collider that comes to be heard learns which contacts it already had.
    /// </summary>
    public PassView Seen;
    public int SeenPass;

    public PassView Now => new() { Live = Live, InGrid = InGrid, Solid = Solid, Body = Body, Box = Box, Min = Min, Max = Max };

    /// <summary>Keeps what the pass numbered <paramref name="pass"/> saw, unless it is kept already; called before any change.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Keep(int pass)
    {
        if (SeenPass != pass) KeepNow(pass);
    }

    void KeepNow(int pass)
    {
        SeenPass = pass;
        Seen.Live = Live;
        Seen.InGrid = InGrid;
        Seen.Solid = Solid;
        Seen.Body = Body;
        Seen.Box = Box;
        Seen.Min = Min;
        Seen.Max = Max;
    }
}

/// <summary>What a trigger pass reads of a collider.</summary>
internal struct PassView
{
    public bool Live, InGrid, Solid;
    public BodyState? Body;
    public BoxShape Box;
    public Vector3 Min, Max;
}

/// <summary>What physics keeps about one rigid body between and within steps.</summary>
internal sealed class BodyState(Rigidbody owner)
{
    public readonly Rigidbody Owner = owner;
    public readonly Transform Transform = owner.Transform;

    /// <summary>The colliders that this body moves (on its object or children without a nearer body).</summary>
    public readonly List<ColliderState> Colliders = new();

    public int Epoch;
    public int Index;
    public int Depth;

    /// <summary>Free and active: physics moves it this step.</summary>
    public bool Simulated;
    public bool Asleep;
    public float CalmTime;
    public bool Touching;
    public bool Jointed;

    /// <summary>One of its colliders is heard: its contacts are looked for in trigger passes.</summary>
    public bool Heard;

    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Com;
    public float InvMass;
    public Matrix3 InvInertia;
    public Vector3 V, W;

    /// <summary>How far any point of the body may travel in this step, plus a little; contacts start this early.</summary>
    public float Margin;
    public float Radius;

    /// <summary>The inverse inertia of a body without a solid shape, and the mass it was taken at.</summary>
    public float ShapelessMass;
    public Matrix3 ShapelessInvInertia;

    /// <summary>A kinematic body's pose at the last step, from which its velocity is taken.</summary>
    public bool HasPrevious;
    public Vector3 PreviousPosition;
    public Quaternion PreviousRotation;

    public bool HasWritten;
    public Vector3 WrittenPosition;
    public Quaternion WrittenRotation;

    public bool Awake => Simulated && !Asleep;
}
