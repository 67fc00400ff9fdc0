using System.Collections;
using Crestline.Engine;

namespace Crestline.Game.Events;

/// <summary>A button that loads the Scotland driving scene in the background and switches to it once built.</summary>
public sealed class ChangeScene : Component
{
    public const string SceneName = "ScotlandRoad";

    public void LoadButton() => StartCoroutine(Load());

    private IEnumerator Load()
    {
        yield return null;
        var op = Scenes.LoadSceneAsync(SceneName);
        if (op is null)
        {
            yield break;
        }

        op.AllowSceneActivation = false;
        while (!op.IsDone)
        {
            // The engine keeps no asset cache of its own: what the menu no longer holds goes to the collector.
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Optimized, blocking: false);
            if (op.Progress >= 0.9f)
            {
                op.AllowSceneActivation = true;
            }

            yield return null;
        }
    }
}
