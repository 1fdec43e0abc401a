using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>
/// A stage script that shows the way while one of its parts is held: <see cref="Drag"/> tells it when a part is
/// picked up and let go, after the part's own step and before the drag's notification.
/// </summary>
public interface IHoldGuide
{
    void Held(SceneObject part);
    void LetGo(SceneObject part);
}
