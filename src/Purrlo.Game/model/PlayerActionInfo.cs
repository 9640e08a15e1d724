namespace Purrlo.Game;

/// <summary>The player's actions on the cat, with their display names and the codes the server uses.</summary>
public class PlayerActionInfo
{
    public enum eActionType
    {
        eNone = -1,
        eChanShi = 0,
        eJiaShui = 1,
        eJiaLiang = 2,
        eFuMo = 3,
        eShuMao = 4,
        eWeiLingshi = 5,
        eDouMao = 6,
    }

    /// <summary>One row per action from <see cref="eActionType.eChanShi"/> on: display name, code.</summary>
    public static readonly string[,] strActionsNames =
    {
        { "铲屎", "chanshi" },
        { "加水", "jiashui" },
        { "加粮", "jialiang" },
        { "抚摸", "fumo" },
        { "梳毛", "shumao" },
        { "喂零食", "weilingshi" },
        { "逗猫", "doumao" },
    };

    /// <summary>The display name; "" for <see cref="eActionType.eNone"/> (it has no row).</summary>
    public static string getName(eActionType e) => Cell(e, 0);

    /// <summary>The code; "" for <see cref="eActionType.eNone"/> (it has no row).</summary>
    public static string getCodeStr(eActionType e) => Cell(e, 1);

    private static string Cell(eActionType e, int column)
    {
        int row = (int)e;
        return row >= 0 && row < strActionsNames.GetLength(0) ? strActionsNames[row, column] : "";
    }
}
