using System.Text;
using Zuvevar.Game;

namespace Zuvevar.Release;

/// <summary>
/// Lays out a player's download in a folder, from what `dotnet publish` made: the executable and
/// its native libraries (inside an application bundle on macOS), the player's README, the licence
/// texts, the version, and on Linux a desktop entry with the icon in the theme's sizes.
/// </summary>
internal static class Stage
{
    public const string DesktopEntryName = "zuvevar.desktop";
    public const string InstallScriptName = "install-desktop-entry.sh";

    /// <param name="published">The publish folder (single-file executable and native libraries).</param>
    /// <param name="icons">The folder <see cref="IconFiles.WriteAll"/> wrote.</param>
    /// <param name="repo">The repository's root: README.md, packaging/.</param>
    /// <param name="assets">The game project's project.assets.json, as restored for <paramref name="platform"/>.</param>
    public static string Build(Platform platform, string version, string published, string icons, string repo, string assets, string output)
    {
        var top = Path.Combine(output, $"Zuvevar-{version}-{platform.Rid}");
        if (Directory.Exists(top)) Directory.Delete(top, recursive: true);
        var program = Path.Combine(top, platform.ProgramFolder);
        Directory.CreateDirectory(program);

        // Only what the game runs on: the publish folder also holds what the service beside it
        // would need to run on its own, which the game does not.
        foreach (var name in (string[])[platform.Executable, .. platform.NativeLibraries])
        {
            var from = Path.Combine(published, name);
            if (!File.Exists(from)) throw new ReleaseException($"{name} is not in {published}: was it published for {platform.Rid} with ZuvevarRelease=true?");
            File.Copy(from, Path.Combine(program, name));
            if (!platform.IsWindows) MayRun(Path.Combine(program, name));
        }

        File.WriteAllText(Path.Combine(top, "README.txt"), PlayerReadme(platform, version, repo), Utf8);
        File.WriteAllText(Path.Combine(top, "version.txt"), $"Zuvevar {version} for {platform.Name} ({platform.Rid})\n", Utf8);
        Licences.Gather(assets, platform.Rid, Path.Combine(repo, "packaging", "licences"), Path.Combine(top, "licences"));

        if (platform.IsLinux) LinuxDesktop(top, icons, version);
        if (platform.IsMac) MacBundle(Path.Combine(top, "Zuvevar.app"), icons, version);
        return top;
    }

    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    const UnixFileMode Executable = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
        | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;

    /// <summary>Marks a file runnable in the archive (a release built on Windows cannot, and says nothing).</summary>
    static void MayRun(string path)
    {
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, Executable);
    }

    /// <summary>The player's README: the template with the platform's start-up words and the repository README's controls and data sections.</summary>
    public static string PlayerReadme(Platform platform, string version, string repo)
    {
        var template = File.ReadAllText(Path.Combine(repo, "packaging", "README.txt"));
        var readme = File.ReadAllText(Path.Combine(repo, "README.md"));
        return template
            .Replace("{{VERSION}}", version)
            .Replace("{{PLATFORM}}", platform.Name)
            .Replace("{{START}}", platform.Start.TrimEnd())
            .Replace("{{CONTROLS}}", Section(readme, "### Controls"))
            .Replace("{{DATA}}", Section(readme, "### Where your data lives"))
            .ReplaceLineEndings(platform.IsWindows ? "\r\n" : "\n");
    }

    /// <summary>A section of a Markdown file: from under its heading to the next heading of any level.</summary>
    public static string Section(string markdown, string heading)
    {
        var lines = markdown.ReplaceLineEndings("\n").Split('\n');
        var start = Array.FindIndex(lines, l => l.TrimEnd() == heading);
        if (start < 0) throw new ReleaseException($"README.md has no '{heading}' section for the player's README");
        var end = Array.FindIndex(lines, start + 1, l => l.StartsWith('#'));
        return string.Join('\n', lines[(start + 1)..(end < 0 ? lines.Length : end)]).Trim();
    }

    static void LinuxDesktop(string top, string icons, string version)
    {
        foreach (var size in IconArt.Sizes)
        {
            var dir = Path.Combine(top, "icons", "hicolor", $"{size}x{size}", "apps");
            Directory.CreateDirectory(dir);
            File.Copy(Path.Combine(icons, $"{IconFiles.Name}-{size}.png"), Path.Combine(dir, IconFiles.Name + ".png"));
        }
        File.WriteAllText(Path.Combine(top, DesktopEntryName), DesktopEntry(version, exec: "Zuvevar", icon: IconFiles.Name), Utf8);
        var script = Path.Combine(top, InstallScriptName);
        File.WriteAllText(script, InstallScript, Utf8);
        MayRun(script);
    }

    public static string DesktopEntry(string version, string exec, string icon) => $"""
        [Desktop Entry]
        Type=Application
        Version=1.5
        Name=Zuvevar
        GenericName=Zombie survival shooter
        Comment=Hold the arena. Every wave is hungrier. (version {version})
        Exec={exec}
        Icon={icon}
        Terminal=false
        Categories=Game;ActionGame;
        StartupWMClass=Zuvevar

        """;

    /// <summary>Puts the icons in the user's icon theme and a desktop entry pointing at this folder into the user's applications.</summary>
    const string InstallScript = """
        #!/bin/sh
        # Adds Zuvevar to your desktop's application menu, with its icon, for you alone.
        # Run it again after moving this folder; remove ~/.local/share/applications/zuvevar.desktop to undo.
        set -eu
        here=$(cd "$(dirname "$0")" && pwd)
        data=${XDG_DATA_HOME:-$HOME/.local/share}
        for dir in "$here"/icons/hicolor/*/apps; do
          size=$(basename "$(dirname "$dir")")
          mkdir -p "$data/icons/hicolor/$size/apps"
          cp "$dir/zuvevar.png" "$data/icons/hicolor/$size/apps/zuvevar.png"
        done
        mkdir -p "$data/applications"
        sed -e "s|^Exec=.*|Exec=\"$here/Zuvevar\"|" -e "s|^Icon=.*|Icon=zuvevar|" "$here/zuvevar.desktop" > "$data/applications/zuvevar.desktop"
        echo "Zuvevar is in your application menu (it runs $here/Zuvevar)."

        """;

    static void MacBundle(string app, string icons, string version)
    {
        var resources = Path.Combine(app, "Contents", "Resources");
        Directory.CreateDirectory(resources);
        File.Copy(Path.Combine(icons, IconFiles.Name + ".icns"), Path.Combine(resources, IconFiles.Name + ".icns"));
        File.WriteAllText(Path.Combine(app, "Contents", "Info.plist"), InfoPlist(version), Utf8);
    }

    public static string InfoPlist(string version) => $"""
        <?xml version="1.0" encoding="UTF-8"?>
        <!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
        <plist version="1.0">
        <dict>
          <key>CFBundleName</key><string>Zuvevar</string>
          <key>CFBundleDisplayName</key><string>Zuvevar</string>
          <key>CFBundleIdentifier</key><string>net.zuvevar.game</string>
          <key>CFBundleExecutable</key><string>Zuvevar</string>
          <key>CFBundleIconFile</key><string>{IconFiles.Name}</string>
          <key>CFBundlePackageType</key><string>APPL</string>
          <key>CFBundleShortVersionString</key><string>{version}</string>
          <key>CFBundleVersion</key><string>{version}</string>
          <key>LSApplicationCategoryType</key><string>public.app-category.action-games</string>
          <key>NSHighResolutionCapable</key><true/>
        </dict>
        </plist>

        """;
}
