/*
 * Chosen per load call; SceneManager's load methods default to Single.
 */
namespace Fivefold.Engine.Scenes;

public enum LoadSceneMode
{
    Single,
    Additive,
}
