/*
 * Opens the built zips and the Debian package without installing them and checks names, headers,
 * metadata and links. The zip tests read entries straight from the archive, and Read turns an
 * entry into bytes where a header has to be examined. The Debian tests unpack into the scratch
 * folder with dpkg-deb and look at the resulting tree, or hand it to the system's checkers. Dist
 * supplies the paths and the version, so ./package must have run before.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Xml.Linq;
using Xunit;

namespace Storyleaf.Package.Tests;

/// <summary>What ./package made, looked at file by file: the Windows and macOS builds cannot be run here.</summary>
public sealed class ArchiveTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets its own folder and the two tests
    /// that unpack to "deb" do not meet.
    /// </summary>
    private readonly string scratch = Path.Combine(Path.GetTempPath(), $"storyleaf-archives-{Guid.NewGuid():N}");

    public ArchiveTests() => Directory.CreateDirectory(scratch);

    public void Dispose() => Directory.Delete(scratch, recursive: true);

    [Theory]
    [InlineData("win-x64", "storyleaf-VERSION-win-x64/", "storyleaf.exe|SDL2.dll|openal.dll|libSkiaSharp.dll|coreclr.dll|storyleaf.ico|Content/Scenes/BookNavigatorScene.yaml|Content/Sprites/UI/GameIcon.svg")]
    [InlineData("osx-arm64", "Storyleaf.app/Contents/", "Info.plist|MacOS/storyleaf|MacOS/libSDL2-2.0.0.dylib|MacOS/libopenal.dylib|MacOS/libSkiaSharp.dylib|MacOS/libcoreclr.dylib|Resources/storyleaf.icns|MacOS/Content/Scenes/BookNavigatorScene.yaml")]
    public void TheZip_ShouldHoldTheWholeSelfContainedGame(string platform, string folder, string files)
    {
        using var zip = ZipFile.OpenRead(Dist.File($"storyleaf-{Dist.Version}-{platform}.zip"));
        // The version is not a constant, so the InlineData folder carries the word VERSION,
        // replaced here before the file names are appended.
        var prefix = folder.Replace("VERSION", Dist.Version, StringComparison.Ordinal);
        var names = zip.Entries.Select(e => e.FullName).ToHashSet();

        Assert.All(files.Split('|'), file => Assert.Contains(prefix + file, names));
        // One top folder keeps unpacking tidy. For macOS the prefix "Storyleaf.app/Contents/" is
        // cut to "Storyleaf.app/", so entries beside Contents would pass too.
        Assert.All(names, name => Assert.StartsWith(prefix.Split('/')[0] + "/", name, StringComparison.Ordinal));
    }

    [Fact]
    public void TheWindowsGame_ShouldBeA64BitWindowsProgramWithoutAConsole()
    {
        using var zip = ZipFile.OpenRead(Dist.File($"storyleaf-{Dist.Version}-win-x64.zip"));
        var exe = Read(zip.GetEntry($"storyleaf-{Dist.Version}-win-x64/storyleaf.exe")!);

        Assert.Equal((byte)'M', exe[0]);
        // A Windows program stores the offset of its PE header at 0x3C; the later reads count from
        // there.
        var pe = BinaryPrimitives.ReadInt32LittleEndian(exe.AsSpan(0x3C));
        Assert.Equal("PE\0\0"u8.ToArray(), exe[pe..(pe + 4)]);
        // The machine type follows the four signature bytes; 0x8664 is x64.
        Assert.Equal(0x8664, BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(pe + 4)));
        // The optional header's subsystem: 2 is a window program, 3 a console one.
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(pe + 24 + 68)));
    }

    [Fact]
    public void TheMacApp_ShouldStartItsArmExecutableWithTheGamesIconAndVersion()
    {
        using var zip = ZipFile.OpenRead(Dist.File($"storyleaf-{Dist.Version}-osx-arm64.zip"));
        var plist = XDocument.Parse(System.Text.Encoding.UTF8.GetString(Read(zip.GetEntry("Storyleaf.app/Contents/Info.plist")!)));
        // A plist pairs each key with the element after it. Parse drops the whitespace between
        // elements, so NextNode is that value; a repeated key would make ToDictionary throw.
        var keys = plist.Descendants("key").ToDictionary(k => k.Value, k => ((XElement)k.NextNode!).Value);

        Assert.Equal(Dist.Version, keys["CFBundleShortVersionString"]);
        Assert.Equal("APPL", keys["CFBundlePackageType"]);
        var executable = zip.GetEntry($"Storyleaf.app/Contents/MacOS/{keys["CFBundleExecutable"]}");
        Assert.NotNull(executable);
        Assert.NotNull(zip.GetEntry($"Storyleaf.app/Contents/Resources/{keys["CFBundleIconFile"]}"));
        // The upper 16 bits hold the Unix mode, and the shift binds before the mask. Mode 755 is
        // 111 101 101 in binary, so the mask leaves all three execute bits; one is enough to pass.
        Assert.True((executable!.ExternalAttributes >> 16 & 0b001_001_001) != 0, "the executable should keep its execute bits in the zip");
        var binary = Read(executable);
        // These four bytes mark a 64-bit Mach-O file, and the next four name its processor, ARM64.
        Assert.Equal(0xFEEDFACFu, BinaryPrimitives.ReadUInt32LittleEndian(binary));
        Assert.Equal(0x0100000Cu, BinaryPrimitives.ReadUInt32LittleEndian(binary.AsSpan(4)));
    }

    [Fact]
    public void TheDebianPackage_ShouldHoldTheGameItsMenuEntryAndEveryIconSize()
    {
        var root = Path.Combine(scratch, "deb");
        // Option -x only unpacks the files: it runs no install scripts and needs no root.
        Assert.Equal(0, Dist.Run("dpkg-deb", new[] { "-x", Dist.Deb, root }).Code);
        var control = Dist.Run("dpkg-deb", new[] { "-f", Dist.Deb }).Output;

        Assert.Contains($"Version: {Dist.Version}\n", control, StringComparison.Ordinal);
        Assert.Contains("fonts-quicksand | fonts-dejavu-core", control, StringComparison.Ordinal);
        // LinkTarget gives the text stored in the link, unresolved, so this also proves that the
        // links are relative.
        Assert.Equal("../games/storyleaf", new FileInfo(Path.Combine(root, "usr/bin/storyleaf")).LinkTarget);
        Assert.Equal("../lib/storyleaf/storyleaf", new FileInfo(Path.Combine(root, "usr/games/storyleaf")).LinkTarget);
        var desktop = File.ReadAllLines(Path.Combine(root, "usr/share/applications/org.storyleaf.Storyleaf.desktop"));
        Assert.Contains("Exec=storyleaf", desktop);
        Assert.Contains("Icon=storyleaf", desktop);
        foreach (var size in new[] { 16, 22, 24, 32, 48, 64, 128, 256, 512 })
        {
            var icon = Storyleaf.Engine.Graphics.Assets.PngImage.Load(Path.Combine(root, $"usr/share/icons/hicolor/{size}x{size}/apps/storyleaf.png"));
            Assert.Equal((size, size), (icon.Width, icon.Height));
        }

        Assert.True(File.Exists(Path.Combine(root, "usr/share/icons/hicolor/scalable/apps/storyleaf.svg")));
        var metainfo = XDocument.Load(Path.Combine(root, "usr/share/metainfo/org.storyleaf.Storyleaf.metainfo.xml"));
        XNamespace xml = "http://www.w3.org/XML/1998/namespace";
        Assert.Equal(Dist.Version, metainfo.Descendants("release").Single().Attribute("version")!.Value);
        // The summary without a language gives null, which OfType drops, leaving only the
        // translations in sorted order.
        Assert.Equal(new[] { "de", "fr", "ro" }, metainfo.Descendants("summary").Select(s => (string?)s.Attribute(xml + "lang")).OfType<string>().Order());
    }

    [Theory]
    [InlineData("lintian", "DEB")]
    [InlineData("desktop-file-validate", "usr/share/applications/org.storyleaf.Storyleaf.desktop")]
    [InlineData("appstreamcli", "validate --no-net usr/share/metainfo/org.storyleaf.Storyleaf.metainfo.xml")]
    public void TheSystemsOwnChecker_ShouldFindNoError(string tool, string arguments)
    {
        var root = Path.Combine(scratch, "deb");
        Assert.Equal(0, Dist.Run("dpkg-deb", new[] { "-x", Dist.Deb, root }).Code);
        // "DEB" becomes the package's path, a word with a slash is taken below the unpacked root,
        // and others such as "validate" and "--no-net" pass unchanged.
        var args = arguments.Split(' ').Select(a => a == "DEB" ? Dist.Deb : a.Contains('/') ? Path.Combine(root, a) : a).ToArray();

        (int Code, string Output) check;
        try
        {
            check = Dist.Run(tool, args);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws Win32Exception when it cannot find the program, which would not
            // tell the reader what to install.
            throw new Xunit.Sdk.XunitException($"{tool} is not installed (./test --package installs it as root)");
        }

        Assert.True(check.Code == 0, $"{tool} failed:\n{check.Output}");
        // The output is searched as well as the exit code, so an error line fails the test even
        // when the tool ends with 0.
        Assert.DoesNotContain(check.Output.Split('\n'), line => line.StartsWith("E:", StringComparison.Ordinal) || line.Contains("error:", StringComparison.Ordinal));
    }

    private static byte[] Read(ZipArchiveEntry entry)
    {
        using var stream = entry.Open();
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        return memory.ToArray();
    }
}
