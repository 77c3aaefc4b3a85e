/*
 * Tests how the command line chooses the first scene, the window size and the content folder, and
 * how bad values are refused. The first three tests call GameOptionParser.Parse alone and read its
 * Ok, Error and Options. The last two go through Program.Run with string writers for the output,
 * because there the exit code and the printed text matter.
 */
namespace Parade.Game.Tests.Sandbox;

public sealed class SceneOptionTests
{
    /// <summary>
    /// With no option the scene is Ingame. The name may follow as the next argument or after an
    /// equals sign, and its place among other options makes no difference.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "Ingame")]
    [InlineData(new[] { "--scene", "Sandbox" }, "Sandbox")]
    [InlineData(new[] { "--headless", "--scene=Sandbox", "--frames", "3" }, "Sandbox")]
    public void The_scene_option_picks_the_first_scene(string[] args, string scene)
    {
        var parsed = GameOptionParser.Parse(args);
        Assert.True(parsed.Ok, parsed.Error);
        Assert.Equal(scene, parsed.Options!.SceneName);
    }

    /// <summary>
    /// The scene's own size applies only when neither dimension is given. With --height 800 alone
    /// the width is the general default of 540, not the sandbox's 1280, which gives 540 by 800.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 540, 960)]                                              // the runner stays portrait
    [InlineData(new[] { "--scene", "Sandbox" }, 1280, 720)]                             // the arena is landscape
    [InlineData(new[] { "--width", "900", "--height", "600", "--scene", "Sandbox" }, 900, 600)]
    [InlineData(new[] { "--scene", "Sandbox", "--height", "800" }, 540, 800)]         // a given size wins, even half of one
    public void The_sandbox_opens_landscape_unless_the_size_is_given(string[] args, int width, int height)
    {
        var parsed = GameOptionParser.Parse(args);
        Assert.True(parsed.Ok, parsed.Error);
        Assert.Equal((width, height), (parsed.Options!.Window.Width, parsed.Options.Window.Height));
    }

    /// <summary>
    /// A missing value, an empty one and a name with path or control characters each get their own
    /// wording, and a refused name is quoted in the message.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--scene" }, "needs a value")]
    [InlineData(new[] { "--scene", "../Stages/Stage1" }, "not '../Stages/Stage1'")]
    [InlineData(new[] { "--scene=" }, "needs a scene name")]
    [InlineData(new[] { "--scene", "X\u001b[31m" }, @"not 'X\u001B[31m'")]   // escaped, not sent to the terminal
    public void A_scene_option_without_a_plain_scene_name_is_refused(string[] args, string message)
    {
        var parsed = GameOptionParser.Parse(args);
        Assert.False(parsed.Ok);
        Assert.Contains(message, parsed.Error);
    }

    /// <summary>
    /// Runs with and without --headless must refuse the scene alike, with the usage exit code and a
    /// list of known names, before anything is written to the data folder.
    /// </summary>
    [Theory]
    [InlineData("--headless", "--frames", "1")]
    [InlineData("--frames", "1")] // the window never opens
    public void A_scene_that_does_not_exist_is_a_bad_option_naming_the_scenes_there_are(params string[] more)
    {
        var errors = new StringWriter();
        var dir = Path.Combine(Path.GetTempPath(), "parade-scene-" + Guid.NewGuid().ToString("N"));
        try
        {
            int code = Program.Run(new[] { "--scene", "Nowhere", "--data-dir", dir }.Concat(more).ToArray(), new StringWriter(), errors);
            Assert.Equal(Program.ExitUsage, code);
            var text = errors.ToString();
            Assert.Contains("option '--scene': unknown scene 'Nowhere' (known: ", text);
            Assert.Contains("Ingame", text);
            Assert.Contains("Sandbox", text);
            Assert.DoesNotContain("could not be loaded", text);
            Assert.False(Directory.Exists(dir), "nothing is stored for a refused command line");
        }
        finally
        {
            // Needed only when the test fails, since a refused run leaves no folder to delete.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("--headless", "--frames", "1")]
    [InlineData("--check-stages")]
    [InlineData("--headless", "--scene", "Sandbox", "--frames", "1")]
    public void A_content_folder_that_does_not_exist_is_a_bad_option(params string[] more)
    {
        // The path is made up but not created, so the folder is certain to be missing.
        var missing = Path.Combine(Path.GetTempPath(), "parade-no-content-" + Guid.NewGuid().ToString("N"));
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Program.Run(new[] { "--content", missing }.Concat(more).ToArray(), output, errors);
        Assert.Equal(Program.ExitUsage, code);
        // The whole message is compared, so extra lines on the error stream fail the test too; the
        // line end is trimmed because it differs between platforms.
        Assert.Equal($"Parade: option '--content': the folder '{missing}' does not exist", errors.ToString().Trim());
        Assert.Equal("", output.ToString());
    }
}
