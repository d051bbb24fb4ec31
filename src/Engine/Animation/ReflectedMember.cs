/*
 * Carries one component member to and from a Vector4, using only its leading channels. The
 * constructor compiles a getter and a setter bound to a single owner; Read packs the getter's
 * value, and Write unpacks a value of the same layout and hands it to the setter. Width, Read and
 * Write each branch on T, so a new value type has to be added to all three.
 */
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// A public settable property or field of a component, read and written through compiled accessors (no boxing
/// per frame). Supported value types: float, int, bool, Vector2, Vector3, Vector4, Quaternion and Color.
/// </summary>
internal sealed class ReflectedMember<T> : AnimatedMember where T : struct
{
    private readonly Func<T> _get;
    private readonly Action<T> _set;
    private readonly EngineObject _owner;

    public ReflectedMember(EngineObject owner, MemberInfo member)
    {
        _owner = owner;
        // The owner is embedded as a constant, so both delegates serve this one object and keep it
        // referenced.
        var access = Expression.PropertyOrField(Expression.Constant(owner), member.Name);
        _get = Expression.Lambda<Func<T>>(access).Compile();
        var p = Expression.Parameter(typeof(T), "v");
        // T has to be exactly the member's type: a mismatch throws while the lambdas are built,
        // not on the first Read or Write.
        _set = Expression.Lambda<Action<T>>(Expression.Assign(access, p), p).Compile();
    }

    public override int Width
    {
        get
        {
            if (typeof(T) == typeof(Vector2)) return 2;
            if (typeof(T) == typeof(Vector3)) return 3;
            if (typeof(T) == typeof(Vector4) || typeof(T) == typeof(Quaternion) || typeof(T) == typeof(Color)) return 4;
            return 1;
        }
    }

    public override Vector4 Read()
    {
        T v = _get();
        // Unsafe.As reinterprets the bits of v without boxing, which is valid only because the
        // typeof test has just established what T is.
        if (typeof(T) == typeof(float)) return new Vector4(Unsafe.As<T, float>(ref v), 0, 0, 0);
        if (typeof(T) == typeof(int)) return new Vector4(Unsafe.As<T, int>(ref v), 0, 0, 0);
        if (typeof(T) == typeof(bool)) return new Vector4(Unsafe.As<T, bool>(ref v) ? 1 : 0, 0, 0, 0);
        if (typeof(T) == typeof(Vector2)) return new Vector4(Unsafe.As<T, Vector2>(ref v), 0, 0);
        if (typeof(T) == typeof(Vector3)) return new Vector4(Unsafe.As<T, Vector3>(ref v), 0);
        if (typeof(T) == typeof(Vector4)) return Unsafe.As<T, Vector4>(ref v);
        if (typeof(T) == typeof(Quaternion))
        {
            var q = Unsafe.As<T, Quaternion>(ref v);
            return new Vector4(q.X, q.Y, q.Z, q.W);
        }
        return Unsafe.As<T, Color>(ref v);
    }

    public override void Write(Vector4 x)
    {
        if (!EngineObject.Exists(_owner)) return;
        T v = default;
        // Channels are floats, so int rounds to nearest with halves going to even (2.5 gives 2,
        // 3.5 gives 4), and bool needs more than 0.5, so exactly 0.5 is false.
        if (typeof(T) == typeof(float)) Unsafe.As<T, float>(ref v) = x.X;
        else if (typeof(T) == typeof(int)) Unsafe.As<T, int>(ref v) = (int)MathF.Round(x.X);
        else if (typeof(T) == typeof(bool)) Unsafe.As<T, bool>(ref v) = x.X > 0.5f;
        else if (typeof(T) == typeof(Vector2)) Unsafe.As<T, Vector2>(ref v) = new Vector2(x.X, x.Y);
        else if (typeof(T) == typeof(Vector3)) Unsafe.As<T, Vector3>(ref v) = new Vector3(x.X, x.Y, x.Z);
        else if (typeof(T) == typeof(Vector4)) Unsafe.As<T, Vector4>(ref v) = x;
        else if (typeof(T) == typeof(Quaternion)) Unsafe.As<T, Quaternion>(ref v) = new Quaternion(x.X, x.Y, x.Z, x.W);
        else Unsafe.As<T, Color>(ref v) = new Color(x.X, x.Y, x.Z, x.W);
        _set(v);
    }
}
