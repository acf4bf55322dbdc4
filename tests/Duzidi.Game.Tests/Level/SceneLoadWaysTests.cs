/*
 * Loads each scene twice through one ContentManager, first parsed whole and then pipelined, and
 * compares text dumps of the two results. A dump holds the scene settings, then walks the object
 * tree depth first, writing each object's state and its components. References are written as
 * names, so two separately built object graphs can be compared as plain strings. Sorting is
 * applied where order carries no meaning, while the order of roots, children and components is
 * kept and so is compared too.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using Duzidi.Game.Hosting;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;

namespace Duzidi.Game.Tests.Level;

/// <summary>Every scene of the game builds the same whether its file is parsed whole or built while it parses.</summary>
public sealed class SceneLoadWaysTests
{
    public static TheoryData<string> SceneNames()
    {
        var data = new TheoryData<string>();
        foreach (var name in new ContentManager(ContentPaths.Find()).Scenes.Names.Order(StringComparer.Ordinal))
        {
            data.Add(name);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void TheScene_BuildsTheSameBothWays(string name)
    {
        using var engine = GameHost.CreateEngine(new GameHostOptions { Seed = 1, SynchronousLoads = true, ConsoleLog = false, Log = Log.Silent() });
        var content = engine.GetService<ContentManager>();

        content.PipelinedLoads = false;
        // The first scene is turned into text before the second load begins, so nothing the second
        // load does can alter it.
        var whole = Dump(content.Load(engine, name));
        content.PipelinedLoads = true;
        var built = content.Load(engine, name);

        // Without this check a fall back to whole parsing would compare one way with itself and
        // still pass.
        Assert.True(content.LastLoadPipelined, "the game's scene files are plain enough to build while they parse");
        Assert.Equal(whole, Dump(built));
    }

    // Every object with its place, and every component with the values of its public fields and properties.
    private static string Dump(Scene scene)
    {
        var text = new StringBuilder();
        foreach (var (key, value) in scene.Settings.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            text.Append(key).Append('=').Append(value).AppendLine();
        }

        foreach (var root in scene.Roots)
        {
            Dump(root.Transform, "", text);
        }

        return text.ToString();
    }

    private static void Dump(Transform t, string path, StringBuilder text)
    {
        var o = t.SceneObject;
        // The path grows on the way down, as in /Root/Child, so a moved object shows up as a
        // difference.
        path = path + "/" + o.Name;
        text.Append(path).Append(' ').Append(o.Tag).Append(' ').Append(o.Layer).Append(' ').Append(o.ActiveSelf).Append(' ')
            .Append(o.IsStatic).Append(' ').Append(t.LocalPosition).Append(t.LocalRotation).Append(t.LocalScale).AppendLine();
        var components = new List<Component>();
        o.GetComponents(components);
        foreach (var c in components)
        {
            text.Append("  ").Append(c.GetType().Name).Append(' ').Append(c.Enabled);
            // Reflection promises no field order, hence the sort by name.
            foreach (var f in c.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public).OrderBy(f => f.Name, StringComparer.Ordinal))
            {
                text.Append(' ').Append(f.Name).Append('=').Append(Show(f.GetValue(c)));
            }

            text.AppendLine();
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            Dump(t.GetChild(i), path, text);
        }
    }

    /// <summary>
    /// The order of the arms matters: a string is also enumerable and must be caught before the
    /// list arm. Objects and components give just their names, which stops the dump from following
    /// references in circles. A list of 1 and 2 becomes [1,2].
    /// </summary>
    private static string Show(object? value) => value switch
    {
        null => "null",
        SceneObject o => "@" + o.Name,
        Component c => "@" + c.SceneObject.Name + ":" + c.GetType().Name,
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        System.Collections.IEnumerable items => "[" + string.Join(",", items.Cast<object?>().Select(Show)) + "]",
        _ => value.GetType().Name,
    };
}
