namespace Trellis.Game;

/// <summary>The player record: the only state that survives a restart. Saved whole, field by field in this order.</summary>
public class UserData
{
    public string? ver;
    public DateTime loginTime;
    public DateTime logoutTime;
    public float moneyb;
    public int moneye;
    public int diamond;
    public int lastDay;
    /// <summary>The level on the board.</summary>
    public int lv;
    /// <summary>The level reached.</summary>
    public int lvNow;
    public int hintNum;
    public int setupSound;
    public int setupMusic;
    public int setupVibrate;

    /// <summary>Defaults of a new player; the times and <see cref="lastDay"/> are left alone.</summary>
    public void initData()
    {
        moneyb = 1.0f;
        moneye = 4;
        diamond = 100;
        lv = 1;
        lvNow = 1;
        hintNum = 2;
        setupSound = 1;
        setupMusic = 1;
        setupVibrate = 1;
        ver = "0.1";
    }

    /// <summary>Hook after the record is loaded.</summary>
    public void updateData() { }
}

/// <summary>Runtime state of the player; never saved.</summary>
public class UserDataCom
{
    public float power;
    public bool powershooting;
    public bool powerFull;
    NetLiving? hero;

    internal NetLiving? Hero => hero;

    public void initUserCom(NetLiving user)
    {
        hero = user;
        power = 0;
        var d = GameClock.Now().DayOfYear;
        if (user.userData.lastDay < d) user.userData.lastDay = d;
    }
}
