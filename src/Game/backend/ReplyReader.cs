using System.Reflection;
using System.Text.Json;

namespace VorpoBalloon.Game;

/// <summary>
/// Fills a reply record's public fields from a JSON object by exact member name. A member whose value does
/// not fit its field (a number where the record has text, say) leaves that field unset: the game reads only
/// a few members of each reply, and a backend that adds or changes the others must not make the whole reply
/// unreadable. Members without a field are ignored.
/// </summary>
static class ReplyReader
{
    /// <summary>The record of <paramref name="body"/>, or none when the body is not a JSON object.</summary>
    public static T? Read<T>(string body) where T : class
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            return document.RootElement.ValueKind == JsonValueKind.Object ? (T)Fill(typeof(T), document.RootElement) : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    static object Fill(Type type, JsonElement element)
    {
        var record = Activator.CreateInstance(type)!;
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (element.TryGetProperty(field.Name, out var member) && Convert(member, field.FieldType, out var value))
                field.SetValue(record, value);
        return record;
    }

    /// <summary>The member as a value of <paramref name="type"/>; false when it is of another kind.</summary>
    static bool Convert(JsonElement member, Type type, out object? value)
    {
        value = null;
        if (member.ValueKind == JsonValueKind.Null) return !type.IsValueType;
        switch (member.ValueKind)
        {
            case JsonValueKind.String when type == typeof(string):
                value = member.GetString();
                return true;
            case JsonValueKind.True or JsonValueKind.False when type == typeof(bool):
                value = member.GetBoolean();
                return true;
            case JsonValueKind.Number when type == typeof(int) && member.TryGetInt32(out var whole):
                value = whole;
                return true;
            case JsonValueKind.Number when type == typeof(double):
                value = member.GetDouble();
                return true;
            case JsonValueKind.Array when type.IsArray:
                var elementType = type.GetElementType()!;
                var items = Array.CreateInstance(elementType, member.GetArrayLength());
                var i = 0;
                foreach (var item in member.EnumerateArray())
                    if (Convert(item, elementType, out var converted)) items.SetValue(converted, i++);
                    else i++;
                value = items;
                return true;
            case JsonValueKind.Object when type.IsClass && type != typeof(string) && !type.IsArray:
                value = Fill(type, member);
                return true;
            default:
                return false;
        }
    }
}
