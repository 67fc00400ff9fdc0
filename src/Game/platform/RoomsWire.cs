using System.Numerics;

namespace Crestline.Game.Platform;

/// <summary>
/// Marks a method that remote calls may reach by its name. Parameters must be wire types
/// (<see cref="RoomWire"/>); an optional last <see cref="RpcInfo"/> parameter receives the sender.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = true)]
public sealed class RoomRpcAttribute : Attribute
{
    /// <summary>Accept the call only from the object's owner (the master client for room objects).</summary>
    public bool OwnerOnly { get; init; }
}

/// <summary>
/// The values a remote call or instantiation may carry, the same offline and online, so code that
/// works alone also works in a room: null, bool, byte, short, int, long, float, double, string,
/// 2- and 3-vectors, quaternions, and arrays of byte, int, float and string.
/// </summary>
public static class RoomWire
{
    private static readonly HashSet<Type> Types = new()
    {
        typeof(bool), typeof(byte), typeof(short), typeof(int), typeof(long), typeof(float), typeof(double), typeof(string),
        typeof(Vector2), typeof(Vector3), typeof(Quaternion),
        typeof(byte[]), typeof(int[]), typeof(float[]), typeof(string[]),
    };

    public static bool IsWireType(Type type) => Types.Contains(type);

    public static bool IsWireValue(object? value) => value is null || Types.Contains(value.GetType());

    /// <summary>Null when every argument can travel; otherwise what is wrong with the first that cannot.</summary>
    public static string? Check(object?[]? args)
    {
        if (args is null)
        {
            return null;
        }

        for (var i = 0; i < args.Length; i++)
        {
            if (!IsWireValue(args[i]))
            {
                return $"argument {i} is a {args[i]!.GetType().Name}, which cannot be sent";
            }
        }

        return null;
    }

    /// <summary>
    /// Converts a received value to a parameter type: the same type, or a widening that loses
    /// nothing (byte/short/int to long, float or double; float to double). Null only for strings and arrays.
    /// </summary>
    public static bool TryConvert(object? value, Type target, out object? result)
    {
        result = null;
        if (value is null)
        {
            return !target.IsValueType;
        }

        var t = value.GetType();
        if (t == target)
        {
            result = value;
            return true;
        }

        long? whole = value switch
        {
            byte b => b,
            short s => s,
            int i => i,
            _ => null,
        };
        if (whole is { } w)
        {
            if (target == typeof(int) && t != typeof(int))
            {
                result = (int)w;
                return true;
            }

            if (target == typeof(long))
            {
                result = w;
                return true;
            }

            if (target == typeof(float) && Math.Abs(w) <= (1L << 24))
            {
                result = (float)w;
                return true;
            }

            if (target == typeof(double))
            {
                result = (double)w;
                return true;
            }
        }

        if (value is float f && target == typeof(double))
        {
            result = (double)f;
            return true;
        }

        return false;
    }
}
