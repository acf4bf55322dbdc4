using System.Diagnostics;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Navigation;

/// <summary>The stored bake beside a scene's file: taken at scene start when current, else baked afresh with a warning.</summary>
public sealed partial class NavigationSystem
{
    /// <summary>The stored bake to try at scene start; null means the scene file's name with <see cref="NavBakeFile.Extension"/>.</summary>
    public string? BakeFile { get; set; }

    /// <summary>False bakes at scene start even when a current stored bake exists (the tool that writes bakes).</summary>
    public bool UseStoredBake { get; set; } = true;

    /// <summary>True when the running mesh was read from a stored bake rather than baked.</summary>
    public bool MeshFromStoredBake { get; private set; }

    /// <summary>Hash of the inputs gathered at scene start; null before it.</summary>
    public byte[]? InputHash { get; private set; }

    /// <summary>The stored bake file a scene reads by default; null for a scene that has no file (registered as text).</summary>
    public static string? DefaultBakeFile(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var content = scene.Engine.TryGetService<ContentManager>();
        if (content == null || !content.Scenes.TryGet(scene.Name, out var source) || source.Text != null)
        {
            return null;
        }

        return Path.ChangeExtension(source.File, NavBakeFile.Extension);
    }

    /// <summary>The bytes of a stored bake of the running mesh, for the tool that writes them.</summary>
    public byte[] StoredBakeBytes()
    {
        if (Mesh == null || InputHash == null)
        {
            throw new InvalidOperationException($"Scene '{Scene.Name}' has no baked navigation mesh to store.");
        }

        return NavBakeFile.ToBytes(Mesh, InputHash);
    }

    // Takes the stored bake when it was made from inputs of InputHash.
    private bool TryInstallStoredBake()
    {
        MeshFromStoredBake = false;
        var file = UseStoredBake ? BakeFile ?? DefaultBakeFile(Scene) : null;
        if (file == null)
        {
            return false;
        }

        var clock = Stopwatch.StartNew();
        NavMesh mesh;
        try
        {
            if (StoredBakeFile.Bytes(file, InputHash!) is not { } bytes)
            {
                return false;
            }

            mesh = NavBakeFile.Read(bytes, InputHash!, Settings);
            StoredBakeFile.Keep(file, bytes);
        }
        catch (StaleBakeException ex)
        {
            Scene.Engine.Log.Warning($"Navigation: stored bake {file} is stale ({ex.Message}); baking afresh");
            return false;
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Scene.Engine.Log.Warning($"Navigation: stored bake {file} is unreadable ({ex.Message}); baking afresh");
            return false;
        }

        LastBakeMilliseconds = clock.Elapsed.TotalMilliseconds;
        Scene.Engine.Log.Info($"Navigation: read {mesh.PolygonCount} polygons from {Path.GetFileName(file)} in {LastBakeMilliseconds:0.0} ms");
        MeshFromStoredBake = true;
        Install(mesh);
        return true;
    }

    /// <summary>
    /// The bytes of the last bake file taken. They are checked against the scene's inputs as the file would be, so
    /// while they are current the file is not looked at again; a missing, stale or damaged file is read at every start.
    /// </summary>
    private sealed class StoredBakeFile(string source, byte[] contents)
    {
        private static StoredBakeFile? _last;

        /// <summary>The bytes to check for a scene whose inputs hash to <paramref name="inputHash"/>; null when there is no such file.</summary>
        public static byte[]? Bytes(string file, ReadOnlySpan<byte> inputHash)
        {
            var last = Volatile.Read(ref _last);
            if (last != null && last._source == file && NavBakeFile.IsFrom(last._contents, inputHash))
            {
                return last._contents;
            }

            return File.Exists(file) ? File.ReadAllBytes(file) : null;
        }

        public static void Keep(string file, byte[] bytes)
        {
            var last = Volatile.Read(ref _last);
            if (last == null || last._source != file || last._contents != bytes)
            {
                Volatile.Write(ref _last, new StoredBakeFile(file, bytes));
            }
        }

        private readonly string _source = source;
        private readonly byte[] _contents = contents;
    }
}
