/*
 * Checks that creating a Ketra_Controller and stepping the host copies its settings' key into
 * Encryption.
 */
using Truckline.Engine.Hosting;
using Truckline.Game.Publisher;

namespace Truckline.Tests.Publisher;

public sealed class ControllerSettingsTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_controller_hands_the_shipped_key_to_the_cipher_as_it_is_created()
    {
        Encryption.key = "";
        var controller = new SceneObject("Ketra_Controller").AddComponent<Ketra_Controller>();
        host.Step();

        Assert.NotNull(controller.settings);
        Assert.Equal(controller.settings!.key, Encryption.key);
        // Request gives null under an unusable key, so this shows the key works, not only that it
        // was copied.
        Assert.NotNull(ConfigEnvelope.Request("mobile-ads", controller.settings.GameID, ("type", "android")));
    }
}
