using Truckline.Content;
using Truckline.Engine.Audio;
using Truckline.Engine.Hosting;
using Truckline.Game;

namespace Truckline.Tests.Flow;

public class PreloaderSoundTests
{
    // A window starts the sounds' workers only once its first frame is up; that is sound only
    // while the preloader's build and first frame hold and play no clip.
    [Fact]
    public void Installed_without_warming_the_sounds_the_preloader_holds_and_plays_no_clip_in_its_first_frame()
    {
        using var host = new HeadlessHost(1f / 30f);
        host.World.Prefs = new Truckline.Engine.Storage.PreferenceStore();
        GameContent.Install(host.World, LaunchOptions.Default, warmSounds: false);
        Assert.NotNull(SceneObject.FindObjectOfType<Truckline.Game.Publisher.Ketra_PreloadingScreen>());

        host.Step();

        var sources = host.World.GetSystem<AudioSystem>().Sources;
        Assert.All(sources, s => Assert.False(s.IsPlaying, $"'{s.SceneObject.Name}' plays in the preloader's first frame"));
        Assert.All(sources, s => Assert.Null(s.Clip));
    }
}
