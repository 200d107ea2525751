namespace Darvok.Client.Storage;

/// <summary>The local player as scene services see it.</summary>
public interface IPlayer
{
    string UserID { get; }

    string Nickname { get; }

    /// <summary>Id of the chosen robot model.</summary>
    string Car { get; }

    /// <summary>The player's character list: the JSON text of an <see cref="NFTData"/> array in the <see cref="JsonHelper"/> wrapper.</summary>
    string NFT_ID { get; }
}
