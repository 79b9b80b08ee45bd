using System.Text;
using System.Text.Json;
using System.Xml.Linq;

namespace Zuvevar.Release;

/// <summary>
/// The licence texts of everything a download ships: each NuGet package the game is built from,
/// and the .NET and ASP.NET Core runtime packs that make it self-contained. Texts are taken from
/// the packages themselves; a package that only names its licence (as most do) gets that name,
/// its copyright line and the standard text of the licence it names. What could not be found is
/// listed in the folder's README.
/// </summary>
internal static class Licences
{
    /// <summary>File names (without extension, any case) that hold a package's licence or notices.</summary>
    static readonly string[] TextNames = ["license", "licence", "license-mit", "third-party-notices", "thirdpartynotices", "notice", "copying"];

    /// <summary>Native code inside packages whose own licence text no package carries.</summary>
    static readonly (string package, string what)[] NativeInside =
    [
        ("Raylib-cs", "the native raylib library (libraylib / raylib.dll), under the zlib licence, copyright Ramon Santamaria; its own text and those of the libraries compiled into it (GLFW, miniaudio and others) are not in the package"),
        ("SQLitePCLRaw.lib.e_sqlite3", "the native SQLite library (e_sqlite3), which its authors dedicate to the public domain; no notice of it is in the package"),
    ];

    public sealed record Entry(string Id, string Version, string Licence, string? Copyright, List<string> Files, bool TextFound);

    /// <summary>Writes the texts into <paramref name="output"/>, one folder per package, with a README listing them.</summary>
    /// <param name="standardTexts">The repository's folder of standard licence texts (packaging/licences), named by SPDX identifier.</param>
    public static List<Entry> Gather(string assetsPath, string rid, string standardTexts, string output)
    {
        var (packages, packageFolders) = Shipped(assetsPath, rid);
        Directory.CreateDirectory(output);
        var entries = new List<Entry>();
        var standardUsed = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (id, version) in packages)
        {
            var folder = packageFolders.Select(f => Path.Combine(f, id.ToLowerInvariant(), version.ToLowerInvariant())).FirstOrDefault(Directory.Exists)
                ?? throw new ReleaseException($"the package {id} {version} is not in the package folders ({string.Join(", ", packageFolders)}): restore for {rid} first");
            var (licence, copyright) = Nuspec(folder);
            var texts = Directory.GetFiles(folder)
                .Where(f => TextNames.Contains(Path.GetFileNameWithoutExtension(f).ToLowerInvariant()))
                .OrderBy(f => f, StringComparer.Ordinal).ToList();
            var into = Path.Combine(output, id);
            Directory.CreateDirectory(into);
            var files = new List<string>();
            foreach (var t in texts)
            {
                File.Copy(t, Path.Combine(into, Path.GetFileName(t)), overwrite: true);
                files.Add($"{id}/{Path.GetFileName(t)}");
            }
            if (texts.Count == 0)
            {
                // Only the licence's name: its standard text stands in, with the package's own copyright line.
                var standard = Path.Combine(standardTexts, licence + ".txt");
                if (File.Exists(standard))
                {
                    standardUsed.Add(licence);
                    files.Add($"standard/{licence}.txt");
                }
                File.WriteAllText(Path.Combine(into, "LICENCE-NAMED.txt"),
                    $"{id} {version} names its licence as '{licence}' and carries no licence text of its own.\n"
                    + (copyright != null ? $"Copyright: {copyright}\n" : "It names no copyright holder.\n")
                    + (File.Exists(standard) ? $"The standard text of that licence is in ../standard/{licence}.txt.\n" : "No standard text of that licence is at hand.\n"));
                files.Insert(0, $"{id}/LICENCE-NAMED.txt");
            }
            entries.Add(new Entry(id, version, licence, copyright, files, texts.Count > 0));
        }
        if (standardUsed.Count > 0)
        {
            var std = Path.Combine(output, "standard");
            Directory.CreateDirectory(std);
            foreach (var name in standardUsed) File.Copy(Path.Combine(standardTexts, name + ".txt"), Path.Combine(std, name + ".txt"), overwrite: true);
        }
        File.WriteAllText(Path.Combine(output, "README.txt"), Index(entries, rid));
        return entries;
    }

    static string Index(List<Entry> entries, string rid)
    {
        var b = new StringBuilder();
        b.AppendLine($"What this download of Zuvevar ({rid}) is built from, and under which licences.");
        b.AppendLine();
        foreach (var e in entries)
        {
            b.AppendLine($"{e.Id} {e.Version} - {e.Licence}{(e.Copyright != null ? ", " + e.Copyright : "")}");
            foreach (var f in e.Files) b.AppendLine($"    {f}");
        }
        b.AppendLine();
        b.AppendLine("Not found in the packages:");
        foreach (var e in entries.Where(e => !e.TextFound))
            b.AppendLine($"  - the licence text of {e.Id} {e.Version}: the package only names its licence ({e.Licence})");
        foreach (var (package, what) in NativeInside)
            if (entries.Any(e => e.Id == package)) b.AppendLine($"  - in {package}: {what}");
        return b.ToString().ReplaceLineEndings("\n");
    }

    /// <summary>The packages the game ships for <paramref name="rid"/>: its restored packages and the runtime packs it downloaded.</summary>
    public static (List<(string id, string version)> packages, List<string> folders) Shipped(string assetsPath, string rid)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(assetsPath));
        var root = doc.RootElement;
        var target = root.GetProperty("targets").EnumerateObject().FirstOrDefault(t => t.Name.EndsWith("/" + rid, StringComparison.Ordinal));
        if (target.Value.ValueKind != JsonValueKind.Object)
            throw new ReleaseException($"{assetsPath} was not restored for {rid}");
        var packages = new List<(string, string)>();
        foreach (var lib in target.Value.EnumerateObject())
        {
            if (lib.Value.GetProperty("type").GetString() != "package" || !ShipsFiles(lib.Value)) continue;
            var slash = lib.Name.IndexOf('/');
            packages.Add((lib.Name[..slash], lib.Name[(slash + 1)..]));
        }
        foreach (var fw in root.GetProperty("project").GetProperty("frameworks").EnumerateObject())
        {
            if (!fw.Value.TryGetProperty("downloadDependencies", out var downloads)) continue;
            foreach (var d in downloads.EnumerateArray())
            {
                var name = d.GetProperty("name").GetString()!;
                // The runtime itself (and the web framework), copied whole into a self-contained game.
                if (!name.EndsWith(".Runtime." + rid, StringComparison.OrdinalIgnoreCase)) continue;
                var range = d.GetProperty("version").GetString()!; // "[10.0.12, 10.0.12]"
                packages.Add((name, range.Trim('[', ']', ' ').Split(',')[0].Trim()));
            }
        }
        packages.Sort((a, b) => string.Compare(a.Item1, b.Item1, StringComparison.OrdinalIgnoreCase));
        var folders = root.GetProperty("packageFolders").EnumerateObject().Select(f => f.Name).ToList();
        return (packages, folders);
    }

    /// <summary>Whether a restored package puts code into the build (a build-time tool, an analyser, puts none).</summary>
    static bool ShipsFiles(JsonElement library)
    {
        foreach (var kind in (string[])["runtime", "native", "runtimeTargets"])
            if (library.TryGetProperty(kind, out var files) && files.EnumerateObject().Any(f => !f.Name.EndsWith("/_._", StringComparison.Ordinal)))
                return true;
        return false;
    }

    static (string licence, string? copyright) Nuspec(string folder)
    {
        var nuspec = Directory.GetFiles(folder, "*.nuspec").FirstOrDefault();
        if (nuspec == null) return ("unknown", null);
        var x = XDocument.Load(nuspec);
        string? Field(string name) => x.Descendants().FirstOrDefault(e => e.Name.LocalName == name)?.Value.Trim() is { Length: > 0 } v ? v : null;
        return (Field("license") ?? Field("licenseUrl") ?? "unknown", Field("copyright"));
    }
}
