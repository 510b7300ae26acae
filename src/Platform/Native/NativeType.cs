namespace Platform.Native;

/// <summary>The kinds of value a native method takes, as a phone host's signature names them.</summary>
public enum NativeType
{
    /// <summary>A plain object reference; the SDK passes null where the host wants a context.</summary>
    Object,
    String,
    /// <summary>A 32-bit signed integer.</summary>
    Int,
}

/// <summary>How call arguments map to <see cref="NativeType"/>s and which of them a parameter takes.</summary>
internal static class NativeTypes
{
    /// <summary>The kind of an argument: null is a plain object reference; null for a value the host cannot take.</summary>
    public static NativeType? Of(object? argument) => argument switch
    {
        null => NativeType.Object,
        string => NativeType.String,
        int => NativeType.Int,
        _ => null,
    };

    /// <summary>
    /// As a Java call converts: null goes to any reference parameter, a string also to an
    /// object parameter, an int only to an int.
    /// </summary>
    public static bool Accepts(NativeType parameter, object? argument) => parameter switch
    {
        NativeType.Object => argument is null or string,
        NativeType.String => argument is null or string,
        NativeType.Int => argument is int,
        _ => false,
    };

    /// <summary>"(Object, String, Int)"; a value of no native kind shows its .NET type.</summary>
    public static string Describe(IEnumerable<NativeType> types) => "(" + string.Join(", ", types) + ")";

    public static string DescribeArguments(IReadOnlyList<object?> arguments) =>
        "(" + string.Join(", ", arguments.Select(a => Of(a)?.ToString() ?? a!.GetType().Name)) + ")";
}
