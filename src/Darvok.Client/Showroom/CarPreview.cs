using Darvok.Client.Core;
using Darvok.Client.Storage;
using Darvok.Client.UI.Menu;

namespace Darvok.Client.Showroom;

/// <summary>One display slot of the garage: a robot model for a model id, dressed as a character.</summary>
public sealed class CarPreview
{
    private readonly ICharacterModel _model;
    private readonly CarSettings _cars;

    public CarPreview(ICharacterModel model, CarSettings cars)
    {
        _model = model;
        _cars = cars;
        _model.SetVisible(false);
    }

    /// <summary>The model id shown, or null.</summary>
    public string? CarID { get; private set; }

    public ICharacterModel Model => _model;

    /// <summary>Shows model <paramref name="carID"/> dressed from <paramref name="nftID"/>; an unknown model id leaves the slot empty.</summary>
    public void ShowCar(string carID, string nftID, string? playerName = null)
    {
        HideCar();
        if (_cars.GetCarSetup(carID) is null)
        {
            return;
        }
        var name = playerName;
        if (name is null && SignedInPlayer.Characters is { Length: > 0 } owned)
        {
            name = owned[0].id == -1 || owned[0].nft_name.Length == 0 ? $"Character{Random.Shared.Next(1000, 10000)}" : owned[0].nft_name;
        }
        if (name is not null)
        {
            _model.SetName(name);
        }
        if (SignedInPlayer.Decode(nftID) is { } record)
        {
            _model.Dress(record);
        }
        _model.SetVisible(true);
        CarID = carID;
    }

    public void HideCar()
    {
        _model.SetVisible(false);
        CarID = null;
    }
}
