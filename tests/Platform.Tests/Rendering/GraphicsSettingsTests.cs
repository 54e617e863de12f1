namespace Rollcourse.Platform.Tests.Rendering;

/// <summary>
/// What the edge-smoothing choice comes to: AUTO multisamples on a GPU and not on a software rasteriser,
/// an explicit choice stands, and multisampling asked for while the window was opened without it is
/// drawn as plain edges (it comes with the next start) rather than claimed and missing.
/// </summary>
[Collection("Engine")]
public class GraphicsSettingsTests
{
    [Theory]
    [InlineData(AntialiasingMode.Auto, false, true, AntialiasingMode.Msaa)]
    [InlineData(AntialiasingMode.Auto, true, false, AntialiasingMode.Off)]
    [InlineData(AntialiasingMode.Msaa, true, true, AntialiasingMode.Msaa)]
    [InlineData(AntialiasingMode.Msaa, true, false, AntialiasingMode.Off)]
    [InlineData(AntialiasingMode.Auto, false, false, AntialiasingMode.Off)]
    [InlineData(AntialiasingMode.Fxaa, false, true, AntialiasingMode.Fxaa)]
    [InlineData(AntialiasingMode.Off, false, true, AntialiasingMode.Off)]
    public void ChoiceComesToWhatTheWindowCanDraw(AntialiasingMode choice, bool software, bool windowHasMsaa, AntialiasingMode drawn)
    {
        var (wasSoftware, wasMsaa) = (GraphicsSettings.SoftwareRenderer, GraphicsSettings.WindowHasMsaa);
        PlayerPrefs.Open(null);
        try
        {
            GraphicsSettings.Antialiasing = choice;
            GraphicsSettings.SoftwareRenderer = software;
            GraphicsSettings.WindowHasMsaa = windowHasMsaa;
            Assert.Equal(drawn, GraphicsSettings.Effective);
            Assert.Equal(choice, GraphicsSettings.Antialiasing);
        }
        finally
        {
            (GraphicsSettings.SoftwareRenderer, GraphicsSettings.WindowHasMsaa) = (wasSoftware, wasMsaa);
            PlayerPrefs.DeleteAll();
        }
    }

    [Fact]
    public void AnUnknownStoredChoiceIsAuto()
    {
        PlayerPrefs.Open(null);
        try
        {
            PlayerPrefs.SetInt(GraphicsSettings.AntialiasingKey, 7);
            Assert.Equal(AntialiasingMode.Auto, GraphicsSettings.Antialiasing);
        }
        finally { PlayerPrefs.DeleteAll(); }
    }
}
