using System.Runtime.CompilerServices;

namespace Tintail.Game.LevelFiles;

/// <summary>
/// The colours a level may use: the palette of the game scene's manager (its <c>colpac</c> names), read
/// from the scene file's text without building the scene (which lists the levels themselves), each with
/// a block material of its name. Without a game scene, every material is a colour.
/// </summary>
internal static class Palette
{
    private static readonly ConditionalWeakTable<ContentLibrary, HashSet<string>> Known = new();

    public static HashSet<string> Of(ContentLibrary library) => Known.GetValue(library, Read);

    private static HashSet<string> Read(ContentLibrary library)
    {
        var colours = new HashSet<string>(StringComparer.Ordinal);
        var scene = library.Root is null ? null : Path.Combine(library.Root, ContentLibrary.ScenesFolder, "Game" + ContentLibrary.Extension);
        try
        {
            if (scene is not null && File.Exists(scene))
            {
                Collect(JsoncParser.Parse(File.ReadAllText(scene), scene), library, colours);
            }
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
        {
            // The scene's own load reports what is wrong with it.
        }

        if (colours.Count == 0)
        {
            colours.UnionWith(library.MaterialNames);
        }

        return colours;
    }

    private static void Collect(JsonNode node, ContentLibrary library, HashSet<string> into)
    {
        if (node.Kind == JsonKind.Object && node.Get("type") is { Kind: JsonKind.String, Text: "GameManagerSlither" } && node.Get("colpac") is { Kind: JsonKind.Array } packs)
        {
            foreach (var pack in packs.Items)
            {
                if (pack.Get("name") is { Kind: JsonKind.String } name && library.Material(name.Text) is not null)
                {
                    into.Add(name.Text);
                }
            }
        }

        foreach (var item in node.Items)
        {
            Collect(item, library, into);
        }

        foreach (var member in node.Members)
        {
            Collect(member.Value, library, into);
        }
    }
}
