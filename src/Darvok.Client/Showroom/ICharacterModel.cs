using Darvok.Client.Storage;

namespace Darvok.Client.Showroom;

/// <summary>A robot model the garage dresses and turns.</summary>
public interface ICharacterModel
{
    /// <summary>Dresses the model: body, each part and its colour.</summary>
    void Dress(NFTData record);

    /// <summary>Turns the model to <paramref name="degrees"/> about its vertical axis.</summary>
    void SetTurn(float degrees);

    /// <summary>The name shown over the model; hidden when empty.</summary>
    void SetName(string name);

    void SetVisible(bool visible);
}
