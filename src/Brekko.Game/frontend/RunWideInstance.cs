using Brekko.Engine;

namespace Brekko.Game.frontend;

/// <summary>
/// The rule of the managers that live for the whole run: the first copy survives scene loads, and a later
/// copy (the menu scene is loaded again after every match) destroys its own object.
/// </summary>
public static class RunWideInstance
{
    /// <summary>Makes the behaviour the instance, or destroys its object when a live instance exists; true when it became the instance.</summary>
    public static bool Claim<T>(ref T? instance, T candidate) where T : Behaviour
    {
        if (instance && instance != candidate)
        {
            EngineObject.Destroy(candidate.SceneObject);
            return false;
        }
        instance = candidate;
        candidate.SceneObject.KeepAcrossLoads();
        return true;
    }

    /// <summary>Clears the instance when the leaving behaviour is it.</summary>
    public static void Release<T>(ref T? instance, T leaving) where T : Behaviour
    {
        if (ReferenceEquals(instance, leaving)) instance = null;
    }
}
