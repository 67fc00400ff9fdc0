using System.Collections;
using Crestline.Engine;

namespace Crestline.Game.Events;

/// <summary>Boot scene: loads the title scene in the background and switches to it once built.</summary>
public sealed class Starter : Component
{
    public const string FirstScene = "Start";

    protected override void Start() => StartCoroutine(LoadFirstScene());

    private IEnumerator LoadFirstScene()
    {
        yield return null;
        var op = Scenes.LoadSceneAsync(FirstScene);
        if (op is null)
        {
            yield break;
        }

        op.AllowSceneActivation = false;
        while (!op.IsDone)
        {
            if (op.Progress >= 0.9f)
            {
                op.AllowSceneActivation = true;
            }

            yield return null;
        }
    }
}
