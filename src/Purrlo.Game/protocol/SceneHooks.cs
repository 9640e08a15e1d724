using PurrloMsg;

namespace Purrlo.Game;

/// <summary>The cat information panel, as the common handlers refresh it while it is open.</summary>
public interface IMyCatInfoPanel
{
    void onChangeNameRsp(S2C_MSG_ChangeNameRsp msg);
    void checkDailyTaskBtnState();
}

/// <summary>The check-in panel, as the common handlers refresh it while it is open.</summary>
public interface ICheckInPanel
{
    void setItems();
}
