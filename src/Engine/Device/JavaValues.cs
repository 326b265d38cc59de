using System.Globalization;

namespace Engine.Device;

/// <summary>Turns a Java result into the type the caller asked for, as the bridge does: numbers widen or narrow, null gives the default.</summary>
internal static class JavaValues
{
    public static T? Convert<T>(object? value, string className, string member)
    {
        if (value is null) return default;
        if (value is T typed) return typed;
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        if (value is IConvertible && typeof(IConvertible).IsAssignableFrom(target))
        {
            try
            {
                return (T)System.Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
            {
                throw new JavaCallException($"{className}.{member} gave {value.GetType().Name} '{value}', which is not a {target.Name}.", e);
            }
        }

        throw new JavaCallException($"{className}.{member} gave a {value.GetType().Name}, which is not a {target.Name}.");
    }
}
