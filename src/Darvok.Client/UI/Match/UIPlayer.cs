using Darvok.Client.Core;
using Darvok.Client.Storage;
using Darvok.Client.UI.Controls;
using Darvok.Client.UI.Framework;
using Darvok.Runtime.UI.Text;

namespace Darvok.Client.UI.Match;

/// <summary>One player's id, nickname, robot model and character.</summary>
public sealed class UIPlayer : UIBehaviour
{
    public Label? UserID { get; set; }

    public Label? Nickname { get; set; }

    public Label? Car { get; set; }

    public Label? Nft { get; set; }

    /// <summary>From the local player record; the model label shows the model's display name.</summary>
    public void SetData(IPlayer player, CarSettings cars)
    {
        UserID.SetTextSafe(player.UserID);
        Nickname.SetTextSafe(player.Nickname);
        Car.SetTextSafe(cars.GetCarSetup(player.Car)?.DisplayName ?? "");
        Nft.SetTextSafe(player.NFT_ID);
    }

    /// <summary>From another player's published values.</summary>
    public void SetData(string userId, string nickname, string car, string nftId)
    {
        UserID.SetTextSafe(userId);
        Nickname.SetTextSafe(nickname);
        Car.SetTextSafe(car);
        Nft.SetTextSafe(nftId);
    }
}
