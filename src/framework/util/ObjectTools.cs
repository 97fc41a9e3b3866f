using System.Globalization;

namespace Zor;

/// <summary>By-name access to public fields, for scripts that hold host objects.</summary>
public static class ObjectTools
{
    /// <summary>The value of the public field of that name, or null when there is no such field.</summary>
    public static object? GetObjectFieldValue(object obj, string field)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.GetType().GetField(field)?.GetValue(obj);
    }

    /// <summary>
    /// Writes the public field of that name when it exists, and does nothing otherwise. Numbers are
    /// converted to the field's type, since scripts only have 64-bit integers and doubles.
    /// </summary>
    public static void SetObjectFieldValue(object obj, string field, object? value)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var info = obj.GetType().GetField(field);
        if (info == null)
            return;
        info.SetValue(obj, Convert(value, info.FieldType));
    }

    private static object? Convert(object? value, Type target)
    {
        if (value == null || target.IsInstanceOfType(value))
            return value;
        var type = Nullable.GetUnderlyingType(target) ?? target;
        if (type.IsEnum && value is IConvertible)
            return Enum.ToObject(type, System.Convert.ChangeType(value, Enum.GetUnderlyingType(type), CultureInfo.InvariantCulture));
        if (value is IConvertible && typeof(IConvertible).IsAssignableFrom(type))
            return System.Convert.ChangeType(value, type, CultureInfo.InvariantCulture);
        return value;
    }
}
