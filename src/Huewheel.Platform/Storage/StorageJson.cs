using System.Text.Json;
using System.Text.Json.Serialization;

namespace Huewheel.Platform.Storage;

/// <summary>Compiled readers and writers for the data files (no reflection at run time).</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(SortedDictionary<string, int>))]
internal sealed partial class StorageJson : JsonSerializerContext;

/// <summary>Checks on parsed data files.</summary>
internal static class JsonText
{
    /// <summary>
    /// False when a name or a string anywhere in the element cannot be read as text (an escaped lone
    /// surrogate such as "\ud800" parses, but every read of it throws).
    /// </summary>
    public static bool AllReadable(JsonElement element)
    {
        try
        {
            switch (element.ValueKind)
            {
                case JsonValueKind.String:
                    _ = element.GetString();
                    return true;
                case JsonValueKind.Object:
                    foreach (var p in element.EnumerateObject())
                    {
                        _ = p.Name;
                        if (!AllReadable(p.Value)) return false;
                    }
                    return true;
                case JsonValueKind.Array:
                    foreach (var item in element.EnumerateArray())
                        if (!AllReadable(item)) return false;
                    return true;
                default:
                    return true;
            }
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
