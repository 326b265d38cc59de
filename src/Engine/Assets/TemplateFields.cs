/*
 * Converts JSON values to the type of a named member and assigns them by reflection. TrySet finds
 * the member, has TryConvert produce a boxed value of its type, and stores it only when the
 * conversion succeeded. TryConvert picks the helper by target type and is called again by
 * TryCollection for each element, so nested lists follow the same rules as single values.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Engine.Maths;

namespace Engine.Assets;

/// <summary>
/// Sets a component's public field or settable property from a stored value. Numbers, truth values, texts,
/// enumerations (by name or number), vectors, quaternions and colours (as arrays of numbers), and arrays or
/// lists of those are understood; anything else is reported and left at its default.
/// </summary>
internal static class TemplateFields
{
    private const BindingFlags Public = BindingFlags.Instance | BindingFlags.Public;

    /// <summary>
    /// On false, problem holds a text for the caller's log; on true it is null. The name must match
    /// in case.
    /// </summary>
    public static bool TrySet(object target, string name, JsonElement value, out string? problem)
    {
        var type = target.GetType();
        var field = type.GetField(name, Public);
        // A property is looked up only when no public field has the name, so at most one of the
        // two is non-null.
        var property = field is null ? type.GetProperty(name, Public) : null;
        var memberType = field?.FieldType ?? (property is { CanWrite: true } ? property.PropertyType : null);
        // Read-only fields, properties without a setter and indexers are refused here, before any
        // conversion is tried.
        if (memberType is null || field is { IsInitOnly: true } || property?.GetIndexParameters().Length > 0)
        {
            problem = "no public field or settable property of that name";
            return false;
        }

        if (!TryConvert(value, memberType, out object? converted))
        {
            problem = $"the stored value cannot be a {memberType.Name}";
            return false;
        }

        try
        {
            if (field is not null)
            {
                field.SetValue(target, converted);
            }
            else
            {
                property!.SetValue(target, converted);
            }
        }
        catch (TargetInvocationException e)
        {
            // Reflection wraps an exception thrown by a property setter; the inner message is the
            // one that tells what went wrong.
            problem = e.InnerException?.Message ?? e.Message;
            return false;
        }

        problem = null;
        return true;
    }

    private static bool TryConvert(JsonElement value, Type type, out object? result)
    {
        result = null;
        // For a nullable value type, JSON null succeeds with a null result; anything else converts
        // as the underlying type, whose boxed value reflection accepts for the nullable member.
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable is not null)
        {
            if (value.ValueKind == JsonValueKind.Null)
            {
                return true;
            }

            type = nullable;
        }

        if (type == typeof(string))
        {
            // Values that are not strings keep their JSON spelling, so 12.50 becomes the text
            // "12.50" and true becomes "true".
            result = value.ValueKind switch
            {
                JsonValueKind.String => value.GetString(),
                JsonValueKind.Null => null,
                _ => value.GetRawText(),
            };
            return true;
        }

        if (type == typeof(bool))
        {
            if (value.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                result = value.GetBoolean();
                return true;
            }

            return false;
        }

        if (type.IsEnum)
        {
            return TryEnum(value, type, out result);
        }

        if (IsNumber(type))
        {
            return TryNumber(value, type, out result);
        }

        // Every type left at this point is stored as an array, so a JSON null for a list member is
        // refused rather than assigned.
        if (value.ValueKind != JsonValueKind.Array)
        {
            return false;
        }

        // A maths type with a bad array also falls through to TryCollection, which returns false
        // for it because it is neither an array nor a List<>.
        if (TryMaths(value, type, out result))
        {
            return true;
        }

        return TryCollection(value, type, out result);
    }

    /// <summary>
    /// Exact type matches only; a numeric type not listed here, such as decimal, ends up refused by
    /// TryConvert.
    /// </summary>
    private static bool IsNumber(Type type) =>
        type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte)
        || type == typeof(uint) || type == typeof(float) || type == typeof(double);

    private static bool TryNumber(JsonElement value, Type type, out object? result)
    {
        result = null;
        if (value.ValueKind != JsonValueKind.Number)
        {
            return false;
        }

        try
        {
            // The conversion through double also admits fractions for whole-number types, rounding
            // to nearest with ties to even: 2.5 gives 2 and 3.5 gives 4.
            result = Convert.ChangeType(value.GetDouble(), type, CultureInfo.InvariantCulture);
            // Whole numbers are converted again from a long, because a double is exact only up to
            // 2^53: 9007199254740993 would otherwise arrive as 9007199254740992.
            if (type != typeof(float) && type != typeof(double) && value.TryGetInt64(out long whole))
            {
                result = Convert.ChangeType(whole, type, CultureInfo.InvariantCulture);
            }

            return true;
        }
        catch (OverflowException)
        {
            // Out of range for the target, such as 300 for a byte.
            return false;
        }
    }

    private static bool TryEnum(JsonElement value, Type type, out object? result)
    {
        result = null;
        // Enum.TryParse also accepts digits and comma-separated names, so IsDefined is needed to
        // refuse a result that has no member of its own.
        if (value.ValueKind == JsonValueKind.String && Enum.TryParse(type, value.GetString(), ignoreCase: false, out object? named) && Enum.IsDefined(type, named!))
        {
            result = named;
            return true;
        }

        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out long number))
        {
            // Numbers skip the IsDefined test, so a combination of flags can be stored as its
            // number.
            result = Enum.ToObject(type, number);
            return true;
        }

        return false;
    }

    private static bool TryMaths(JsonElement value, Type type, out object? result)
    {
        result = null;
        // The required array length, with two special values: 0 means the type is not handled
        // here, and -1 marks a colour, which may have three or four numbers.
        int count = type == typeof(Vector2) ? 2 : type == typeof(Vector3) ? 3 : type == typeof(Vector4) || type == typeof(Quaternion) ? 4 : type == typeof(Color) ? -1 : 0;
        if (count == 0)
        {
            return false;
        }

        var n = new List<float>();
        foreach (var item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number)
            {
                return false;
            }

            n.Add(item.GetSingle());
        }

        if (count == -1)
        {
            if (n.Count is not (3 or 4))
            {
                return false;
            }

            // Alpha defaults to 1, so [1, 0, 0] gives the same colour as [1, 0, 0, 1].
            result = new Color(n[0], n[1], n[2], n.Count == 4 ? n[3] : 1f);
            return true;
        }

        if (n.Count != count)
        {
            return false;
        }

        // Quaternion and Vector4 both need four numbers, so the type decides between them; the
        // quaternion is normalised because stored components may not have unit length.
        result = count switch
        {
            2 => new Vector2(n[0], n[1]),
            3 => new Vector3(n[0], n[1], n[2]),
            _ when type == typeof(Quaternion) => new Quaternion(n[0], n[1], n[2], n[3]).Normalized,
            _ => new Vector4(n[0], n[1], n[2], n[3]),
        };
        return true;
    }

    private static bool TryCollection(JsonElement value, Type type, out object? result)
    {
        result = null;
        // Only arrays and List<> itself yield an element type; an interface such as IList<> gives
        // null and is refused.
        Type? element = type.IsArray ? type.GetElementType() : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
        if (element is null)
        {
            return false;
        }

        // A typed list is built in both cases: it is the result for a List<> member and a buffer
        // for an array, whose length is known only at the end.
        var items = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
        foreach (var item in value.EnumerateArray())
        {
            // One element that fails rejects the whole collection, so a member is never set to a
            // partial list. For a List<Vector3>, [[1, 2, 3], [4, 5]] fails on its second element,
            // while an empty array gives an empty list.
            if (!TryConvert(item, element, out object? converted))
            {
                return false;
            }

            items.Add(converted);
        }

        if (!type.IsArray)
        {
            result = items;
            return true;
        }

        var array = Array.CreateInstance(element, items.Count);
        items.CopyTo(array, 0);
        result = array;
        return true;
    }
}
