namespace Nightreel;

public partial class actionCS
{
    /// <summary>Control schemes. The scenario names them by member name; <see cref="celar"/> shows no controls.</summary>
    public enum typeName
    {
        grenade = 0,
        parachute = 1,
        shoot_finish = 2,
        fight_terrace = 3,
        fight_downtown = 4,
        fight_downtown_finish = 5,
        parkour = 6,
        joystick = 7,
        car = 8,
        shoot = 9,
        shoot_inactive = 10,
        pool = 11,
        gym = 12,
        telescope = 13,
        massage = 14,
        celar = 15,
    }

    /// <summary>On-screen action buttons; <see cref="clear"/> means no button.</summary>
    public enum typeOfButton
    {
        clear = 0,
        meteor_bullet = 1,
        open_parachute = 2,
        land = 3,
        grab = 4,
        jump = 5,
        massage_soft = 6,
        massage = 7,
        shoot = 8,
        meteorfist = 9,
        defend = 10,
        kick = 11,
        punch = 12,
        grenade = 13,
    }
}
