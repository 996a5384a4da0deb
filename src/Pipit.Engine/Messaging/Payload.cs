/*
 * Carries one value of a fixed set of kinds with a message, and lets handlers read it without
 * knowing exactly how it was sent. A factory or implicit conversion stores the value in the field
 * that suits its kind and records that kind. The readers on the payload never throw on a mismatch:
 * they convert between some number kinds and otherwise give zero, false or null. Message forwards
 * the same readers, so a handler can ask it directly.
 */
using System.Globalization;
using System.Numerics;

namespace Pipit.Engine.Messaging;

/// <summary>
/// None must stay first: its value 0 is the kind that a default payload has, as when Send gets no
/// payload.
/// </summary>
public enum PayloadKind { None, Int, Float, Bool, String, Strings, Position, Object }

/// <summary>One message value. A struct, so that integer, float and boolean sends allocate nothing.</summary>
public readonly struct Payload : IEquatable<Payload>
{
    private readonly int _int;
    private readonly float _float;
    private readonly Vector3 _vector;
    private readonly object? _ref;

    private Payload(PayloadKind kind, int i = 0, float f = 0, Vector3 v = default, object? r = null)
    {
        Kind = kind; _int = i; _float = f; _vector = v; _ref = r;
    }

    public PayloadKind Kind { get; }

    public static readonly Payload None = default;
    public static Payload Of(int value) => new(PayloadKind.Int, i: value);
    public static Payload Of(float value) => new(PayloadKind.Float, f: value);
    /// <summary>
    /// A bool shares the integer field as 1 or 0, so Int reads true as 1 and Bool reads any nonzero
    /// integer as true.
    /// </summary>
    public static Payload Of(bool value) => new(PayloadKind.Bool, i: value ? 1 : 0);
    public static Payload Of(string? value) => new(PayloadKind.String, r: value);
    public static Payload Of(string?[] value) => new(PayloadKind.Strings, r: value);
    public static Payload Of(Vector3 value) => new(PayloadKind.Position, v: value);
    public static Payload Of(SceneObject? value) => new(PayloadKind.Object, r: value);

    public static implicit operator Payload(int v) => Of(v);
    public static implicit operator Payload(float v) => Of(v);
    public static implicit operator Payload(bool v) => Of(v);
    public static implicit operator Payload(string? v) => Of(v);
    public static implicit operator Payload(string?[] v) => Of(v);
    public static implicit operator Payload(Vector3 v) => Of(v);
    public static implicit operator Payload(SceneObject? v) => Of(v);

    /// <summary>
    /// A float is cut toward zero, so 2.9 gives 2 and -2.9 gives -2.
    /// </summary>
    public int Int => Kind switch { PayloadKind.Int or PayloadKind.Bool => _int, PayloadKind.Float => (int)_float, _ => 0 };
    public float Float => Kind switch { PayloadKind.Float => _float, PayloadKind.Int => _int, _ => 0f };
    public bool Bool => Kind is PayloadKind.Bool or PayloadKind.Int ? _int != 0 : false;
    /// <summary>
    /// Null can mean another kind or a null that was sent; Kind tells them apart.
    /// </summary>
    public string? String => _ref as string;
    public string?[]? Strings => _ref as string?[];
    public Vector3 Position => _vector;
    public SceneObject? Object => _ref as SceneObject;

    /// <summary>
    /// Kinds must match, so integer 1 differs from true. String arrays compare by content and
    /// order, a null array counting as empty.
    /// </summary>
    public bool Equals(Payload other) => Kind == other.Kind && _int == other._int && _float.Equals(other._float)
        && _vector == other._vector && (Kind == PayloadKind.Strings
            ? (Strings ?? Array.Empty<string?>()).SequenceEqual(other.Strings ?? Array.Empty<string?>())
            : Equals(_ref, other._ref));

    public override bool Equals(object? obj) => obj is Payload p && Equals(p);
    /// <summary>
    /// Leaves out the reference, so equal arrays in separate instances hash alike; payloads
    /// differing only in text collide and rely on Equals.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(Kind, _int, _float, _vector);

    public override string ToString() => Kind switch
    {
        PayloadKind.None => "none",
        PayloadKind.Int => _int.ToString(CultureInfo.InvariantCulture),
        PayloadKind.Float => _float.ToString("0.0##", CultureInfo.InvariantCulture),
        PayloadKind.Bool => _int != 0 ? "true" : "false",
        PayloadKind.String => String is null ? "null" : $"\"{String}\"",
        PayloadKind.Strings => "[" + string.Join(", ", (Strings ?? []).Select(s => s is null ? "null" : $"\"{s}\"")) + "]",
        PayloadKind.Position => FormattableString.Invariant($"({_vector.X:0.##}, {_vector.Y:0.##}, {_vector.Z:0.##})"),
        PayloadKind.Object => Object?.Name ?? "null",
        _ => "?",
    };
}

/// <summary>A message as delivered: its type, payload and sender.</summary>
public readonly record struct Message(string Type, Payload Payload, object? Sender)
{
    public int Int => Payload.Int;
    public float Float => Payload.Float;
    public bool Bool => Payload.Bool;
    public string? String => Payload.String;
    public string?[]? Strings => Payload.Strings;
    public Vector3 Position => Payload.Position;
    public SceneObject? Object => Payload.Object;
}
