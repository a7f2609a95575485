/*
 * Supplies the component types that scene JSON in these tests names by their short type names.
 * Everything and its base offer fields of many kinds, Probe counts its callbacks and holds
 * references, Picky rejects bad values in a setter, and the two Twin classes collide by name.
 * Field names and defaults are part of the tests' data, so changing one can break JSON or expected
 * values elsewhere.
 */
using System.Numerics;
using StackSiege.Platform.Core;

namespace StackSiege.Platform.Tests.Scenes;

public enum Mood
{
    Calm,
    Angry,
}

[Serializable]
public sealed class Config
{
    public string id = "";
    public int count = 3;
    public float weight;
}

public class TuningBase : Behaviour
{
    /// <summary>
    /// Private and declared on the base, so reflection over Everything alone would not return it;
    /// BaseSpeed lets a test read the result.
    /// </summary>
    private float baseSpeed = 1f;

    public float BaseSpeed => baseSpeed;
}

/// <summary>A field of every kind scene data can set.</summary>
public sealed class Everything : TuningBase
{
    public int count;
    public long big;
    public byte small;
    public float speed = 2f;
    public double precise;
    public bool flag;
    public string? label = "default";
    public char letter;
    public Mood mood;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion turn;
    public Color tint;
    public float? maybe;
    public int[]? numbers;
    public List<string>? words;
    public List<Config>? configs;
    /// <summary>
    /// Starts at 7 where a new Config starts at 3, so a kept instance can be told from a replaced
    /// one.
    /// </summary>
    public Config single = new() { count = 7 };
    public GameObject? other;
    public Transform? otherTransform;
    public Probe? probe;
    public Behaviour? anyBehaviour;
    public GameObject? prefab;
    public Probe? prefabProbe;
    public string? secret;
    public int port;
    private int hidden = 5;

    public int Hidden => hidden;

    /// <summary>
    /// Stays at -1 until Awake runs, then holds the speed Awake saw: 2 means the default, another
    /// value means the field was set beforehand.
    /// </summary>
    public float SpeedSeenInAwake { get; private set; } = -1f;

    protected override void Awake() => SpeedSeenInAwake = speed;
}

public sealed class Probe : Behaviour
{
    public int awakes;
    public int starts;
    public Probe? partner;
    public GameObject? target;

    protected override void Awake() => awakes++;

    protected override void Start() => starts++;
}

/// <summary>An engine-style component tuned through a property that checks its value.</summary>
public sealed class Picky : Component
{
    private float _radius = 1f;

    public float Radius
    {
        get => _radius;
        // Zero is accepted; a negative radius or NaN fails the comparison and throws, leaving the
        // old value.
        set => _radius = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "the radius cannot be negative");
    }
}

public static class TwinA
{
    public sealed class Twin : Component
    {
    }
}

public static class TwinB
{
    public sealed class Twin : Component
    {
    }
}
