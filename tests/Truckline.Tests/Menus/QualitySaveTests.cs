/*
 * Checks that the quality setting survives a restart by running two harnesses in turn on one
 * preference file in a temporary directory. The directory belongs to the test instance and is
 * deleted with its contents in Dispose.
 */
using Truckline.Engine.Storage;
using Truckline.Game.Ui;

namespace Truckline.Tests.Menus;

[Collection(MenuCollection.Name)]
public sealed class QualitySaveTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("truckline-quality-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    private string File => Path.Combine(dir, PreferenceStore.FileName);

    [Fact]
    public void Each_quality_click_reaches_the_progress_file_at_once_and_the_next_start_shows_it()
    {
        using (var h = new MenuHarness(prefs: new PreferenceStore(File)))
        {
            h.Host.RunSeconds(0.6f);
            h.Click(SceneObject.Find("SettingsButton")!);
            var button = SceneObject.Find("QualityButton")!;
            foreach (int expected in new[] { 0, 1 })
            {
                h.Click(button);
                // A fresh store reads the file itself rather than the harness's memory, and the
                // default of -1 can't pass for either expected level.
                Assert.Equal(expected, new PreferenceStore(File).GetInt("quality", -1));
                // Without this pause the next click would be ignored as a quick second one.
                h.Host.RunSeconds(0.6f);
            }
        }
        using var again = new MenuHarness(prefs: new PreferenceStore(File));
        again.Host.RunSeconds(0.6f);
        again.Click(SceneObject.Find("SettingsButton")!);
        Assert.Equal(1, again.Gc.quality);
        Assert.Equal("M", SceneObject.Find("QualityButton")!.GetComponent<QualityToggle>()!.qualityTxt!.Value);
    }
}
