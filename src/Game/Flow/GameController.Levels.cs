using System.Collections;
using System.Text.Json.Nodes;
using Truckline.Game.Publisher;

namespace Truckline.Game.Flow;

public sealed partial class GameController
{
    /// <summary>The "game-levels" answer of the configuration service, kept whole; nothing in the game reads it yet.</summary>
    public JsonObject? levelsUrl;

    /// <summary>
    /// Asks the configuration service for "game-levels" in the publisher controller's envelope (its
    /// game identifier and endpoint) and keeps an accepted answer in <see cref="levelsUrl"/>. The
    /// game does not issue it; without the publisher controller, or offline, it does nothing.
    /// </summary>
    public IEnumerator GetLevelsUrl()
    {
        var publisher = Ketra_Controller.instance;
        if (publisher == null) yield break;
        yield return publisher.Ask(ConfigRequests.GameLevels, answer => levelsUrl = answer, retry: false);
    }
}
