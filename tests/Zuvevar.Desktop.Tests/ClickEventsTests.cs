namespace Zuvevar.Desktop.Tests;

public class ClickEventsTests
{
    // Quick clicks on Linux depend on finding the window layer's set-callback function in the
    // shipped graphics library; a library update that strips its symbols must show up here.
    [Fact]
    public void The_shipped_linux_library_names_the_functions_the_click_hook_needs()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        var values = ElfSymbols.Read(File.ReadAllBytes(path), ["InitWindow", "CloseWindow", "glfwSetMouseButtonCallback", "NoSuchFunction"]);
        Assert.NotNull(values);
        Assert.All(values![..3], v => Assert.NotEqual(0UL, v));
        Assert.Equal(0UL, values[3]);
    }

    [Fact]
    public void A_file_that_is_not_a_64_bit_elf_library_gives_no_symbols()
    {
        Assert.Null(ElfSymbols.Read(new byte[128], ["InitWindow"]));
        var header = new byte[128];
        header[0] = 0x7F; header[1] = (byte)'E'; header[2] = (byte)'L'; header[3] = (byte)'F';
        header[4] = 1; // 32-bit
        Assert.Null(ElfSymbols.Read(header, ["InitWindow"]));
        header[4] = 2; header[5] = 1;
        BitConverter.TryWriteBytes(header.AsSpan(0x28), 1_000_000UL); // section headers past the end
        Assert.Null(ElfSymbols.Read(header, ["InitWindow"]));
    }
}
