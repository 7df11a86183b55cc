namespace Qor.SL;

/// <summary>What a build starts as. Every value other than <see cref="Client"/> boots the server.</summary>
public enum ApplicationMode
{
    Client = 0,
    Server = 1,
    Admin = 2,
}
