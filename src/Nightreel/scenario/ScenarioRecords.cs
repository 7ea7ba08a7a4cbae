using System.Numerics;
using Nightreel.Engine.Scene;

namespace Nightreel;

// The scenario's own type names (type, area, timestamp) are all lower case.
#pragma warning disable CS8981

// The scenario's records: plain mutable objects shared by reference. Events hold time-stamp ids,
// never times; the ids are looked up in the playing video's table when the event is evaluated.
public partial class actionCS
{
    /// <summary>One control scheme of the scene's list (scene set-up, not the scenario file).</summary>
    public class type
    {
        public typeName typeName;
        public bool joystik;
        public typeOfButton first;
        public typeOfButton second;
        public typeOfButton third;
    }

    /// <summary>The lookup tables of one video.</summary>
    public class sampleData
    {
        public Dictionary<string, timestamp> timeStamps = new(StringComparer.Ordinal);
        public Dictionary<string, area> areas = new(StringComparer.Ordinal);

        /// <summary>Text id → text in the current language; filled from the localisation file.</summary>
        public Dictionary<string, string> texts = new(StringComparer.Ordinal);
    }

    /// <summary>A screen rectangle: left, bottom, right, top as fractions of the 16:9 picture, origin bottom-left.</summary>
    public class area
    {
        public Vector4 aarea = new(0f, 0f, 1f, 1f);
    }

    /// <summary>A named point of a video.</summary>
    public class timestamp
    {
        /// <summary>Milliseconds from the start of the video.</summary>
        public int ms;

        /// <summary>The video whose table holds this stamp.</summary>
        public string? videoName;
    }

    /// <summary>
    /// One channel's events for one video. Most channels have no events of most kinds in a video, so
    /// each list is made when it is first used (read or written), not with the record: a story of
    /// many videos would otherwise hold hundreds of thousands of empty lists.
    /// </summary>
    public class videoActions
    {
        private List<musicData>? musicsList;
        private List<actionData>? actionsList;
        private List<subtitleData>? subtitlesList;
        private List<titleData>? titlesList;
        private List<buttonData>? buttonsList;
        private List<gotToData>? goTosList;
        private List<messeageData>? messeagesList;
        private List<hintData>? hintsList;
        private List<energyData>? energysList;
        private List<checkPointData>? checkpointsList;
        private List<evidenceData>? evidencesList;
        private List<comboData>? combosList;
        private List<controlData>? controlsList;
        private List<skipData>? skipsList;
        private List<gameOverData>? gameOversList;

        public List<musicData> musics
        {
            get => musicsList ??= [];
            set => musicsList = value;
        }

        public List<actionData> actions
        {
            get => actionsList ??= [];
            set => actionsList = value;
        }

        public List<subtitleData> subtitles
        {
            get => subtitlesList ??= [];
            set => subtitlesList = value;
        }

        public List<titleData> titles
        {
            get => titlesList ??= [];
            set => titlesList = value;
        }

        public List<buttonData> buttons
        {
            get => buttonsList ??= [];
            set => buttonsList = value;
        }

        public List<gotToData> goTos
        {
            get => goTosList ??= [];
            set => goTosList = value;
        }

        public List<messeageData> messeages
        {
            get => messeagesList ??= [];
            set => messeagesList = value;
        }

        public List<hintData> hints
        {
            get => hintsList ??= [];
            set => hintsList = value;
        }

        public List<energyData> energys
        {
            get => energysList ??= [];
            set => energysList = value;
        }

        public List<checkPointData> checkpoints
        {
            get => checkpointsList ??= [];
            set => checkpointsList = value;
        }

        public List<evidenceData> evidences
        {
            get => evidencesList ??= [];
            set => evidencesList = value;
        }

        public List<comboData> combos
        {
            get => combosList ??= [];
            set => combosList = value;
        }

        public List<controlData> controls
        {
            get => controlsList ??= [];
            set => controlsList = value;
        }

        public List<skipData> skips
        {
            get => skipsList ??= [];
            set => skipsList = value;
        }

        public List<gameOverData> gameOvers
        {
            get => gameOversList ??= [];
            set => gameOversList = value;
        }
    }

    public class energyData
    {
        public string? from;
        public string? to;

        /// <summary>Energy change per application; 0 changes nothing.</summary>
        public int value;

        /// <summary>Stamp id to jump to when the energy runs out; absent or empty: game over.</summary>
        public string? goTo;
    }

    public class skipData
    {
        public string? from;
        public string? to;
        public string? goTo;
        public string? goToVideoName;
        public string? area;
        public int karma;

        /// <summary>Always "skip_button": that caption is what makes a button a skip.</summary>
        public string? text;
    }

    public class gameOverData
    {
        public string? from;
        public string? to;
    }

    public class checkPointData
    {
        public string? from;
        public string? to;
    }

    /// <summary>A jump: its window and its candidate targets.</summary>
    public class gotToData
    {
        public string? from;
        public string? to;

        /// <summary>Candidates in scenario order; never null.</summary>
        public List<ingotoTimeStamp> goTo;

        public string? goToVideoName;

        /// <summary>"1": pick at random; anything else: in order.</summary>
        public string? random;

        public string? condition;
        public string? condition_goto;

        public gotToData() => goTo = [];

        // The reader hands over the list it built instead of having an empty one made and dropped.
        internal gotToData(List<ingotoTimeStamp> goTo) => this.goTo = goTo;
    }

    public class ingotoTimeStamp
    {
        public string? timeStamp;

        /// <summary>Run-time mark: taken, or its condition group held. Reset by every reading.</summary>
        public bool check;
    }

    public class subtitleData
    {
        public string? text;
        public string? from;
        public string? to;
    }

    public class musicData
    {
        public string? from;
        public string? file;
        public bool loop;
    }

    public class titleData
    {
        public bool isStarted;
        public string? from;
        public string? text;
    }

    /// <summary>An on-screen choice button.</summary>
    public class buttonData
    {
        public Node? UIbackground;
        public Text? UItext;
        public int karma;
        public string? from;
        public string? to;

        /// <summary>Comma-separated candidate stamp ids in <see cref="goToVideoName"/>, kept as one string.</summary>
        public string? goTo;

        public string? goToVideoName;
        public string? area;
        public string? bg;
        public string? text;
        public string? condition;
        public string? condition_goto;
    }

    /// <summary>A phone message with two replies.</summary>
    public class messeageData
    {
        public string? id;
        public string? auto;
        public string? sender;
        public string? text;
        public string? from;
        public string? to;
        public string? condition;
        public string? message_condition;
        public string? left_text;
        public string? left_response_text;
        public string? right_text;
        public string? right_response_text;
        public string? right_goto;
        public string? right_video;
        public string? left_goto;
        public string? left_video;
    }

    public class hintData
    {
        public string? condition;
        public string? from;
        public string? file;
        public string? text;

        /// <summary>Position on the hint layer in layer units, placed at (x, -y): y grows downward.</summary>
        public int x;

        public int y;
    }

    public class evidenceData
    {
        public string? from;
        public string? to;

        /// <summary>Run-time mark: found in this run. Reset by every reading.</summary>
        public bool completed;
    }

    /// <summary>A gesture or action-button prompt.</summary>
    public class actionData
    {
        /// <summary>Target point of a shooting prompt, y growing downward; -1, -1 when there is none.</summary>
        public int x = -1;

        public int y = -1;

        /// <summary>"up", "down", "left", "right" or "none"; absent or empty for a button prompt.</summary>
        public string? joystick;

        public gotToData gotToData;

        public actionData() => gotToData = new();

        internal actionData(gotToData jump) => gotToData = jump;
    }

    public class comboData
    {
        /// <summary>Comma-separated control names.</summary>
        public string? control;

        public gotToData gotTo;

        public comboData() => gotTo = new();

        internal comboData(gotToData jump) => gotTo = jump;
    }

    public class controlData
    {
        public string? from;
        public string? to;
        public typeName type;
    }
}
