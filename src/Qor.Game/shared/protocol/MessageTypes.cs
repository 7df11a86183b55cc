namespace Qor.SL;

/// <summary>The first byte of every frame: which handler reads the bytes that follow.</summary>
public enum MessageTypes : byte
{
    AuthorisationData = 0,
    AuthorisationResult = 1,
    WorldData = 2,
    PlayerInit = 3,
    PlayerUpdatePosition = 4,
    PlayerAddVisible = 5,
    PlayerRemoveVisible = 6,
    ObjectUpdatePosition = 7,
    ObjectSpawnData = 8,
    ObjectDestroy = 9,
}
