/*
 * Checks the symbol lookup from both sides: FindSetter must give a nonzero address in the shipped
 * Raylib, and ElfFunctions must answer null, without throwing, for a file it cannot parse or open.
 */
using Engine.Hosting;

namespace Engine.Tests.Hosting;

/// <summary>The shipped Raylib still holds GLFW's button callback setter where the window input looks for it.</summary>
public class GlfwMouseButtonsTests
{
    [Fact]
    public void The_shipped_library_has_the_button_callback_setter()
    {
        nint setter = GlfwMouseButtons.FindSetter(out var why);
        Assert.True(setter != 0, $"{GlfwMouseButtons.SetterName} not found: {why}");
    }

    [Fact]
    public void A_file_that_is_no_elf_library_has_no_symbols()
    {
        var path = Path.GetTempFileName();
        try
        {
            // Text longer than an ELF header's 64 bytes, so the null has to come from its content,
            // not its length.
            File.WriteAllText(path, "not a library, but long enough to hold an ELF header's worth of bytes............");
            Assert.Null(GlfwMouseButtons.ElfFunctions(path, [GlfwMouseButtons.SetterName]));
            Assert.Null(GlfwMouseButtons.ElfFunctions(path + ".missing", [GlfwMouseButtons.SetterName]));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
