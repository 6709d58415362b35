/*
 * Checks the packaged archives of the five platforms: layout, machine types, icons, version
 * strings and licence notices. Each test calls build.AssertBuilt first, then finds its archive by
 * runtime identifier and its files under the single top folder that build.Top names.
 * ArchiveContents serves names, texts and headers, while ReadWhole fetches a file's full bytes
 * where a header is not enough. PlistValue, IcnsChunk and PngSizes read just as much of their
 * formats as the assertions need.
 */
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Arcwire.Package.Tests;

/// <summary>What every platform's archive holds, read from the archives themselves.</summary>
[Collection(PackageCollection.Name)]
public sealed partial class ArchiveListingTests(PackageBuild build, ITestOutputHelper output)
{
    // The program and its native libraries, where each platform's archive keeps them.
    public static TheoryData<string, string, string[]> Layouts => new()
    {
        { "linux-x64", "x64", ["arcwire", "libraylib.so", "libe_sqlite3.so"] },
        // The window library's binding ships no Linux ARM64 build of raylib: that archive takes
        // the system's libraylib.so (see the README); SQLite is inside.
        { "linux-arm64", "arm64", ["arcwire", "libe_sqlite3.so"] },
        { "win-x64", "x64", ["Arcwire.exe", "raylib.dll", "e_sqlite3.dll", "coreclr.dll"] },
        { "osx-x64", "x64", ["Arcwire.app/Contents/MacOS/arcwire", "Arcwire.app/Contents/MacOS/libraylib.dylib", "Arcwire.app/Contents/MacOS/libe_sqlite3.dylib"] },
        { "osx-arm64", "arm64", ["Arcwire.app/Contents/MacOS/arcwire", "Arcwire.app/Contents/MacOS/libraylib.dylib", "Arcwire.app/Contents/MacOS/libe_sqlite3.dylib"] },
    };

    [PackageTheory]
    [MemberData(nameof(Layouts))]
    public void Each_archive_holds_the_game_its_native_libraries_for_its_machine_and_the_papers(string rid, string machine, string[] natives)
    {
        build.AssertBuilt();
        var archive = ArchiveContents.Read(build.Archive(rid));
        // The slash makes the prefix a whole folder name, so a sibling folder whose name merely
        // begins the same does not pass.
        var top = build.Top(rid) + "/";
        Assert.All(archive.Names, n => Assert.StartsWith(top, n, StringComparison.Ordinal));
        foreach (var paper in new[] { "README.md", "LICENSE", "THIRD-PARTY-NOTICES.md", "CHANGELOG.md" })
            Assert.True(archive.Has(top + paper), $"{rid}: no {paper}");
        foreach (var native in natives)
        {
            // Head throws for a name that is not in the archive, so a missing library fails here,
            // before its machine is compared.
            var m = ArchiveContents.Machine(archive.Head(top + native));
            // A universal library passes if the wanted machine is among those it holds:
            // "universal:arm64+x64" serves both Mac archives.
            Assert.True(m == machine || (m.StartsWith("universal:", StringComparison.Ordinal) && m.Contains(machine, StringComparison.Ordinal)),
                $"{rid}: {native} is for {m}, not {machine}");
        }
        // Nothing of a developer's build: symbol files stay out.
        Assert.DoesNotContain(archive.Names, n => n.EndsWith(".pdb", StringComparison.Ordinal) || n.EndsWith(".dbg", StringComparison.Ordinal));
        Assert.Contains(build.Version, archive.Text(top + "CHANGELOG.md"), StringComparison.Ordinal);
        // A build time of zero means that the archives were there before the test run, so no
        // duration is printed.
        output.WriteLine($"{rid}: {new FileInfo(build.Archive(rid)).Length / 1024} KiB, {archive.Names.Count()} files"
                         + (build.BuildTime > TimeSpan.Zero ? $"; all five built in {build.BuildTime.TotalSeconds:0} s" : "; built before the tests"));
    }

    [PackageFact]
    public void The_linux_archives_carry_the_launcher_entry_metainfo_icons_and_scripts()
    {
        build.AssertBuilt();
        foreach (var rid in new[] { "linux-x64", "linux-arm64" })
        {
            var archive = ArchiveContents.Read(build.Archive(rid));
            var top = build.Top(rid) + "/";
            foreach (var size in new[] { 16, 32, 48, 64, 128, 256, 512 })
            {
                // The PNG is decoded so that its real size is compared with the folder it lies in.
                // ArchiveContents keeps only the first 4096 bytes of an image, hence ReadWhole.
                var png = Png.Decode(ReadWhole(build.Archive(rid), $"{top}share/icons/hicolor/{size}x{size}/apps/net.arcwire.Arcwire.png"));
                Assert.True(png.Width == size && png.Height == size, $"{rid}: the {size} px icon is {png.Width}x{png.Height}");
            }
            Assert.True(archive.Has(top + "share/icons/hicolor/scalable/apps/net.arcwire.Arcwire.svg"));
            Assert.Contains($"version=\"{build.Version}\"", archive.Text(top + "share/metainfo/net.arcwire.Arcwire.metainfo.xml"), StringComparison.Ordinal);
            Assert.Contains("Icon=net.arcwire.Arcwire", archive.Text(top + "share/applications/net.arcwire.Arcwire.desktop"), StringComparison.Ordinal);
            Assert.True(archive.Has(top + "install.sh") && archive.Has(top + "uninstall.sh"), rid);
        }
    }

    [PackageTheory]
    [InlineData("osx-x64")]
    [InlineData("osx-arm64")]
    public void The_mac_bundle_names_its_program_icon_and_version(string rid)
    {
        build.AssertBuilt();
        var archive = ArchiveContents.Read(build.Archive(rid));
        var contents = build.Top(rid) + "/Arcwire.app/Contents/";
        var plist = archive.Text(contents + "Info.plist");
        Assert.Equal("arcwire", PlistValue(plist, "CFBundleExecutable"));
        Assert.Equal(build.Version, PlistValue(plist, "CFBundleShortVersionString"));
        Assert.Equal(build.Version, PlistValue(plist, "CFBundleVersion"));
        // The plist's value is used as the file name just as it stands, so it has to include the
        // extension.
        var icon = PlistValue(plist, "CFBundleIconFile");
        var icns = ReadWhole(build.Archive(rid), contents + "Resources/" + icon);
        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        // An icns file stores its total length, header included, as a big-endian number after the
        // four-byte magic. A truncated file or one with extra bytes fails here.
        Assert.Equal(icns.Length, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        // The sizes the Finder and the Dock ask for, each a PNG chunk.
        foreach (var type in new[] { "ic07", "ic08", "ic09", "ic10" })
            Assert.True(IcnsChunk(icns, type), $"no {type} image in {icon}");
    }

    [PackageFact]
    public void The_windows_program_is_a_window_program_with_the_icon_inside()
    {
        build.AssertBuilt();
        var exe = build.Top("win-x64") + "/Arcwire.exe";
        var archive = ArchiveContents.Read(build.Archive("win-x64"));
        // 2 makes Windows start the program without a console window.
        Assert.Equal(2, ArchiveContents.PeSubsystem(archive.Head(exe)));
        // The icon images lie far beyond the head that ArchiveContents keeps, so the whole program
        // is read and searched.
        var bytes = ReadWhole(build.Archive("win-x64"), exe);
        // The icon resource holds the PNG images of the .ico; the 256 px one is the largest.
        var sizes = PngSizes(bytes).ToList();
        Assert.Contains((256, 256), sizes);
        Assert.Contains((16, 16), sizes);
    }

    [PackageFact]
    public void The_notices_list_every_package_the_game_is_built_with_and_the_runtime()
    {
        build.AssertBuilt();
        // The package names come from the project files under src, so a newly referenced package
        // needs a notice before this test passes again.
        var referenced = Directory.EnumerateFiles(Path.Combine(build.RepoRoot, "src"), "*.csproj", SearchOption.AllDirectories)
            .SelectMany(p => PackageReference().Matches(File.ReadAllText(p)).Select(m => m.Groups[1].Value))
            .Distinct(StringComparer.Ordinal).ToList();
        // An empty list would let the loop below pass with no package checked.
        Assert.NotEmpty(referenced);
        foreach (var rid in PackageBuild.Platforms)
        {
            var notices = ArchiveContents.Read(build.Archive(rid)).Text(build.Top(rid) + "/THIRD-PARTY-NOTICES.md");
            // The line break before the heading and the space after the name make the match exact:
            // a notice for "Foo.Bar" does not count as one for "Foo".
            foreach (var package in referenced)
                Assert.True(notices.Contains($"\n## {package} ", StringComparison.Ordinal), $"{rid}: {package} has no notice");
            Assert.Contains("## The .NET runtime", notices, StringComparison.Ordinal);
            Assert.Contains("Permission is hereby granted", notices, StringComparison.Ordinal);
        }
    }

    private static string PlistValue(string plist, string key)
    {
        // The key is escaped because it goes into a pattern. The value runs up to the next "<" and
        // may be empty; a missing key fails the test with its name.
        var m = Regex.Match(plist, $@"<key>{Regex.Escape(key)}</key>\s*<string>([^<]*)</string>");
        Assert.True(m.Success, $"Info.plist has no {key}");
        return m.Groups[1].Value;
    }

    private static bool IcnsChunk(byte[] icns, string type)
    {
        // Chunks start after the 8-byte file header. Each has a four-byte type and a big-endian
        // length that includes these 8 bytes, so a chunk at 8 with length 100 is followed by one
        // at 108.
        for (int pos = 8; pos + 8 <= icns.Length;)
        {
            int len = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(pos + 4));
            // A chunk cannot be shorter than its own header, and a length of zero would keep the
            // loop at the same position for good.
            if (len < 8) return false;
            // The first chunk of the type decides: its data must begin with the first four bytes
            // of the PNG signature.
            if (System.Text.Encoding.ASCII.GetString(icns, pos, 4) == type)
                return icns.AsSpan(pos + 8, 4).SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47 });
            pos += len;
        }
        return false;
    }

    private static IEnumerable<(int, int)> PngSizes(byte[] bytes)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        // The sizes are gathered in a list because a span such as the signature cannot be kept
        // across a yield.
        var found = new List<(int, int)>();
        // A PNG's width and height stand 16 and 20 bytes after the start of its signature, so 24
        // bytes must be left. A signature too close to the end stops the search.
        for (int i = bytes.AsSpan().IndexOf(signature); i >= 0 && i + 24 <= bytes.Length;)
        {
            found.Add((System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(i + 16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(i + 20))));
            int next = bytes.AsSpan(i + 8).IndexOf(signature);
            // The search began 8 bytes further on and its result counts from there, so both are
            // added: at i = 100 a find at 492 gives 600.
            i = next < 0 ? -1 : i + 8 + next;
        }
        return found;
    }

    /// <summary>
    /// Returns one file's full bytes and throws KeyNotFoundException if the name is missing, in
    /// either format. Each call opens the archive anew.
    /// </summary>
    internal static byte[] ReadWhole(string archive, string name)
    {
        if (archive.EndsWith(".zip", StringComparison.Ordinal))
        {
            using var zip = System.IO.Compression.ZipFile.OpenRead(archive);
            using var s = zip.GetEntry(name)?.Open() ?? throw new KeyNotFoundException(name);
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            return ms.ToArray();
        }
        using var file = File.OpenRead(archive);
        using var gz = new System.IO.Compression.GZipStream(file, System.IO.Compression.CompressionMode.Decompress);
        using var tar = new System.Formats.Tar.TarReader(gz);
        while (tar.GetNextEntry() is { } e)
        {
            // A tar has no index, so entries are passed over in order until the name matches, and
            // the data before it is decompressed on the way.
            if (e.Name != name) continue;
            using var ms = new MemoryStream();
            e.DataStream?.CopyTo(ms);
            return ms.ToArray();
        }
        throw new KeyNotFoundException(name);
    }

    /// <summary>
    /// Matches a reference whose only attribute is Include and which closes itself. One that also
    /// carries a Version attribute is not found, so the notices test would not ask for its package.
    /// </summary>
    [GeneratedRegex(@"<PackageReference Include=""([^""]+)""\s*/>")]
    private static partial Regex PackageReference();
}
