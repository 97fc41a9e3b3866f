using System.Globalization;
using System.Text;
using NLua;

namespace LuaBinding;

/// <summary>Turns a value coming out of Lua into the type a host signature asks for.</summary>
internal static class LuaValues
{
    public static object? ConvertTo(object? value, Type target)
    {
        if (target == typeof(void))
            return null;
        if (value == null)
            return target.IsValueType ? Activator.CreateInstance(target) : null;
        if (target.IsInstanceOfType(value))
            return value;

        var underlying = Nullable.GetUnderlyingType(target) ?? target;
        if (underlying.IsEnum)
            return Enum.ToObject(underlying, Convert.ToInt64(value, CultureInfo.InvariantCulture));
        if (underlying == typeof(byte[]) && value is string text)
            return Encoding.UTF8.GetBytes(text);
        if (underlying == typeof(string))
            return Convert.ToString(value, CultureInfo.InvariantCulture);
        if (underlying.IsPrimitive || underlying == typeof(decimal))
            return Convert.ChangeType(value, underlying, CultureInfo.InvariantCulture);
        if (underlying.IsInterface && value is LuaTable table)
        {
            var owner = LuaObjects.OwnerOf(table)
                ?? throw LuaState.DisposedError();
            return owner.Bind(underlying, table);
        }
        if (typeof(Delegate).IsAssignableFrom(underlying) && value is LuaFunction function)
        {
            var owner = LuaObjects.OwnerOf(function)
                ?? throw LuaState.DisposedError();
            return owner.ToDelegate(underlying, function);
        }
        throw new InvalidCastException(
            $"A Lua value of type {value.GetType().Name} cannot be used where the host expects {target.Name}; return a value of that type from Lua.");
    }
}
