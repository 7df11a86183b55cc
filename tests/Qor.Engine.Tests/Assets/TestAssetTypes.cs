/*
 * Declares the enum, plain classes, struct, assets and component that tests load, fill and
 * compare. KitchenSink holds one field of each of many kinds, and many of its defaults are not the
 * type's zero, so a test can tell a field left alone from one that was written. Holder and Spinner
 * add references to assets, scene objects and components.
 */
using System.Numerics;
using Qor.Engine.Assets;
using Qor.Engine.Core;
using Qor.Engine.Geometry;

namespace Qor.Engine.Tests.Assets;

public enum Mood
{
    Calm = 0,
    Angry = 1,
    Sleepy = 2,
}

/// <summary>
/// Not sealed, because HeavyPart derives from it: a field or array slot typed Part can hold an
/// object with the extra Weight.
/// </summary>
public class Part
{
    public string Label = "part";
    public int Value = 7;
}

public sealed class HeavyPart : Part
{
    public float Weight = 1.5f;
}

public struct Pair
{
    public int A;
    public int B;
}

public sealed class KitchenSink : Asset
{
    public int Count = 3;
    public long Big;
    public float Speed = 0.5f;
    public double Precise;
    public string Title = "untitled";
    public bool Flag;
    public Mood Mood = Mood.Calm;
    public Vector2 Flat;
    public Vector3 Offset = new(1, 2, 3);
    public Quaternion Turn = Quaternion.Identity;
    public Color Tint = Color.White;
    public Bounds Box = new(Vector3.Zero, Vector3.One);
    public int[] Numbers = [];
    public List<string> Words = [];
    public Part Single = new();
    public Part[] Parts = [];
    public Pair Pair;
    public int? Maybe = 5;
    public Curve? Curve;
    public KitchenSink? Other;
    /// <summary>
    /// The pair differs only in the attribute; the read-only properties below let a test see both
    /// private values.
    /// </summary>
    [Authored] private int hidden = 1;
    private int notAuthored = 2;

    public int Hidden => hidden;
    public int NotAuthored => notAuthored;
}

public sealed class Holder : Asset
{
    public KitchenSink? Sink;
    public Holder? Next;
    public SceneObject? Prefab;
    public Transform? PrefabTransform;
    public Spinner? PrefabSpinner;
}

public sealed class Spinner : Component
{
    public float Rate = 90f;
    public Transform? Target;
    public Spinner? Partner;
    public SceneObject[] Marks = [];
    public KitchenSink? Settings;
}
