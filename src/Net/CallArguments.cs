using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Delvers.Net;

/// <summary>A received call's argument that its handler cannot take; the call is ignored with this reason.</summary>
internal sealed class CallArgumentException : Exception
{
    public CallArgumentException(string message) : base(message) { }
}

/// <summary>Runs one handler with a received call's arguments, read from the wire straight into its parameters.</summary>
internal delegate void CallInvoker(NetworkedBehaviour target, NetReader args, MessageInfo info);

/// <summary>
/// Reads a call's arguments into the handler's parameter types as they come: the common value types and int arrays
/// without an object array, boxing or a reflection call. The wire's tagged values are the same as the general reader's,
/// and so is the rule: a value of another type than the parameter's is refused (object takes any, a nullable its type or none).
/// </summary>
internal static class CallArguments
{
    static readonly MethodInfo readMethod = typeof(CallArguments).GetMethod(nameof(Read), BindingFlags.Static | BindingFlags.NonPublic)!;

    /// <summary>A typed invoker of <paramref name="method"/>: each parameter read in order, then one direct call.</summary>
    public static CallInvoker Build(MethodInfo method, Type[] parameters, bool wantsInfo)
    {
        var target = Expression.Parameter(typeof(NetworkedBehaviour), "target");
        var reader = Expression.Parameter(typeof(NetReader), "args");
        var info = Expression.Parameter(typeof(MessageInfo), "info");
        int n = parameters.Length - (wantsInfo ? 1 : 0);
        var args = new Expression[parameters.Length];
        for (int i = 0; i < n; i++)
            args[i] = Expression.Call(readMethod.MakeGenericMethod(parameters[i]), reader, Expression.Constant(i));
        if (wantsInfo) args[^1] = info;
        var call = Expression.Call(Expression.Convert(target, method.DeclaringType!), method, args);
        return Expression.Lambda<CallInvoker>(call, target, reader, info).Compile();
    }

    static T Read<T>(NetReader r, int index)
    {
        int at = r.Position;
        var tag = (Tag)r.ReadByte();
        if (typeof(T) == typeof(float) && tag == Tag.Float) { float v = r.ReadFloat(); return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(int) && tag == Tag.Int) { int v = r.ReadInt(); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(bool) && tag is Tag.True or Tag.False) { bool v = tag == Tag.True; return Unsafe.As<bool, T>(ref v); }
        if (typeof(T) == typeof(Vector3) && tag == Tag.Vector3) { var v = r.ReadVector3(); return Unsafe.As<Vector3, T>(ref v); }
        if (typeof(T) == typeof(byte) && tag == Tag.Byte) { byte v = r.ReadByte(); return Unsafe.As<byte, T>(ref v); }
        if (typeof(T) == typeof(short) && tag == Tag.Short) { short v = r.ReadShort(); return Unsafe.As<short, T>(ref v); }
        if (typeof(T) == typeof(long) && tag == Tag.Long) { long v = r.ReadLong(); return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(double) && tag == Tag.Double) { double v = r.ReadDouble(); return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(Quaternion) && tag == Tag.Quaternion) { var v = r.ReadQuaternion(); return Unsafe.As<Quaternion, T>(ref v); }
        if (typeof(T) == typeof(int[]) && tag == Tag.IntArray)
        {
            int n = r.ReadCount(WireLimits.MaxArrayLength);
            if ((long)n * 4 > r.Remaining) throw new MalformedMessageException("array longer than the message");
            // most hits carry no conditions: the shared empty array
            var a = n == 0 ? Array.Empty<int>() : new int[n];
            for (int i = 0; i < n; i++) a[i] = r.ReadInt();
            return Unsafe.As<int[], T>(ref a);
        }
        // the rest (text, enums, other arrays, none, a mismatch) through the general reader
        r.Seek(at);
        return Bind<T>(r.ReadValue(), index);
    }

    static T Bind<T>(object? a, int index)
    {
        var t = typeof(T);
        if (a == null)
        {
            if (t.IsValueType && Nullable.GetUnderlyingType(t) == null) throw new CallArgumentException($"argument {index} is none for a {t.Name}");
            return default!;
        }
        if (t != typeof(object) && a.GetType() != t && Nullable.GetUnderlyingType(t) != a.GetType())
            throw new CallArgumentException($"argument {index} is a {a.GetType().Name}, the handler takes a {t.Name}");
        return (T)a;
    }
}
