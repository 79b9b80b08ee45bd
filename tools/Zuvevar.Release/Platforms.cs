/*
 * Describes the builds a release can be made for, one row per runtime identifier, and derives from
 * each row the names and folders that staging needs. A caller turns an identifier into a row with
 * Of, then Stage.Build copies the executable and native libraries the row names into ProgramFolder
 * and puts the Start text in the player's README.
 */
namespace Zuvevar.Release;

/// <summary>What a player's download holds on each platform the game is built for.</summary>
internal sealed record Platform(string Rid, string Name, string Executable, string[] NativeLibraries, ArchiveKind Archive, string Start)
{
    /// <summary>
    /// Executable and NativeLibraries are exact file names looked up in the publish folder;
    /// Stage.Build throws if one is absent.
    /// </summary>
    public static readonly Platform[] All =
    [
        new("linux-x64", "Linux, x86-64", "Zuvevar", ["libraylib.so", "libe_sqlite3.so"], ArchiveKind.TarGz,
            """
            Unpack the archive anywhere and run ./Zuvevar in its folder (or double-click Zuvevar in
            your file manager). To add the game to your desktop's application menu, with its icon,
            run ./install-desktop-entry.sh once; run it again if you move the folder.
            The game needs an X11 desktop (or XWayland) with OpenGL 3.3.
            """),
        new("win-x64", "Windows, x64", "Zuvevar.exe", ["raylib.dll", "e_sqlite3.dll"], ArchiveKind.Zip,
            """
            Unpack the zip anywhere (not inside the zip viewer) and double-click Zuvevar.exe.
            The game is not signed: if Windows says it protected your PC, choose "More info",
            then "Run anyway".
            """),
        new("osx-arm64", "macOS, Apple silicon", "Zuvevar", ["libraylib.dylib", "libe_sqlite3.dylib"], ArchiveKind.TarGz, MacStart),
        new("osx-x64", "macOS, Intel", "Zuvevar", ["libraylib.dylib", "libe_sqlite3.dylib"], ArchiveKind.TarGz, MacStart),
    ];

    /// <summary>
    /// Being a constant, this can stand below All; a static readonly field here would still be null
    /// while All is initialised.
    /// </summary>
    const string MacStart = """
        Unpack the archive and move Zuvevar.app into Applications (or anywhere you like). The
        game is not signed by a registered developer, so the first time macOS will not open it
        on a double-click: Control-click (or right-click) Zuvevar.app, choose Open, then Open
        again. On macOS 15 and later, after that first refusal open System Settings, Privacy &
        Security, and choose "Open Anyway" for Zuvevar. After that it opens like any app.
        """;

    public bool IsMac => Rid.StartsWith("osx-", StringComparison.Ordinal);
    public bool IsLinux => Rid.StartsWith("linux-", StringComparison.Ordinal);
    public bool IsWindows => Rid.StartsWith("win-", StringComparison.Ordinal);

    /// <summary>Where, inside the top folder, the executable and its native libraries go.</summary>
    public string ProgramFolder => IsMac ? "Zuvevar.app/Contents/MacOS" : "";

    /// <summary>
    /// Version 1.2.0 for win-x64 gives Zuvevar-1.2.0-win-x64.zip. The part before the extension
    /// equals the top folder's name in Stage.Build, and the pack command picks the format from the
    /// extension.
    /// </summary>
    public string ArchiveName(string version) => $"Zuvevar-{version}-{Rid}" + (Archive == ArchiveKind.Zip ? ".zip" : ".tar.gz");

    /// <summary>
    /// The match is exact and case-sensitive, so "Linux-x64" throws, with the known identifiers
    /// listed in the message.
    /// </summary>
    public static Platform Of(string rid) =>
        Array.Find(All, p => p.Rid == rid) ?? throw new ReleaseException($"no release is made for '{rid}'; there are {string.Join(", ", All.Select(p => p.Rid))}");
}

internal enum ArchiveKind { TarGz, Zip }
