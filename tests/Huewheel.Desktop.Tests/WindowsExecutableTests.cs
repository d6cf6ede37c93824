using System.Reflection.PortableExecutable;

namespace Huewheel.Desktop.Tests;

/// <summary>The Windows build's executable: a window program (no console of its own) that carries the game's icon.</summary>
public class WindowsExecutableTests
{
    const int IconResource = 3, IconGroupResource = 14;

    [Fact]
    public async Task TheWindowsExecutableIsAWindowProgramWithTheGamesIcon()
    {
        string work = Path.Combine(Path.GetTempPath(), "huewheel-win-exe-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The icon as the package makes it: drawn by the game itself.
            var icons = DesktopProcess.Run("--write-icons", Path.Combine(work, "icons"));
            Assert.True(icons.ExitCode == 0, icons.ToString());
            string ico = Path.Combine(work, "icons", "huewheel.ico");

            await DesktopBuild.Run("Windows build", work, "-r", "win-x64", "--no-self-contained", "-p:HuewheelIcon=" + ico);
            string exe = Directory.GetFiles(Path.Combine(work, "bin"), "Huewheel.exe", SearchOption.AllDirectories).Single();
            var (subsystem, resources) = Read(exe);
            Assert.Equal(Subsystem.WindowsGui, subsystem);
            Assert.Contains(IconGroupResource, resources);
            Assert.Contains(IconResource, resources);
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>The subsystem and the top-level resource types (numbered ones) of a PE file.</summary>
    internal static (Subsystem Subsystem, List<int> ResourceTypes) Read(string path)
    {
        using var pe = new PEReader(File.OpenRead(path));
        var header = pe.PEHeaders.PEHeader!;
        var types = new List<int>();
        var table = header.ResourceTableDirectory;
        if (table.Size > 0)
        {
            var block = pe.GetSectionData(table.RelativeVirtualAddress);
            var reader = block.GetReader();
            // IMAGE_RESOURCE_DIRECTORY: 12 bytes, then the named and the numbered entry counts; entries of 8 bytes follow.
            reader.Offset = 12;
            int named = reader.ReadUInt16(), numbered = reader.ReadUInt16();
            reader.Offset = 16 + named * 8;
            for (int i = 0; i < numbered; i++)
            {
                types.Add((int)reader.ReadUInt32());
                reader.ReadUInt32();
            }
        }
        return (header.Subsystem, types);
    }
}
