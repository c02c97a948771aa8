using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>On the player root: stops and allows player movement by deactivating and activating the character object.</summary>
public sealed class PlayerStates : Behaviour
{
    private PlayerMovement? movementModule;

    protected override void OnCreated() => PlayerAssets.Register(Engine);

    protected override void OnFirstFrame() =>
        movementModule = GameObject.FindByPath("/Player/ThirdPersonController")?.GetComponent<PlayerMovement>();

    public void stopPlayerMovement() => movementModule?.GameObject.SetActive(false);

    public void allowPlayerMovement() => movementModule?.GameObject.SetActive(true);
}

/// <summary>Stop and allow player movement for the flows and menus, through the scene's player root.</summary>
public static class PlayerStateMethods
{
    public static void stopPlayerMovement() => States()?.stopPlayerMovement();

    public static void allowPlayerMovement() => States()?.allowPlayerMovement();

    private static PlayerStates? States() => GameObject.FindByPath("/Player")?.GetComponent<PlayerStates>();
}
