using Rollcourse.Platform;

namespace Rollcourse.Game.Localization
{
    /// <summary>One column of the language table: its name and its texts by key.</summary>
    public class Language
    {
        public string name;
        public Dictionary<string, string> keyValuePair = new(StringComparer.Ordinal);

        public Language(string name) { this.name = name.Trim().ToUpperInvariant(); }

        /// <summary>Adds an entry; the first text for a key stays.</summary>
        public void SetKeyValue(string key, string value) => keyValuePair.TryAdd(key, value);

        public string ValueOfKey(string key) => keyValuePair.TryGetValue(key, out var v) ? v : "";
    }

    /// <summary>
    /// Reads the language table once: a tab-separated text, one line per key, one column per language
    /// after the key column, the header line naming the languages. Kept across scene changes.
    /// </summary>
    public class TextReader : Component
    {
        public static TextReader? Instance;
        public static int numberOfLanguages;

        public string resourceFileName = "MultiLanguageData";
        [NonSerialized] public string allLangCombinedText = "";
        [NonSerialized] public string[] splitTextsIntoLines = Array.Empty<string>();
        [NonSerialized] public List<Language> allLanguages = new();

        /// <summary>The table's text; null reads the resource file from the content folder.</summary>
        [NonSerialized] public string? multiLanguageTextAsset;

        protected override void Awake()
        {
            if (Instance != null && Instance != this && !Instance.IsDestroyed)
            {
                // The reader of an earlier scene already holds the table.
                Destroy(gameObject);
                return;
            }
            Instance = this;
            DontDestroyOnLoad(gameObject);
            var text = multiLanguageTextAsset ?? LoadResource(resourceFileName);
            if (text != null) Read(text);
            else
            {
                allLanguages.Clear();
                UseBuiltInEnglish();
            }
        }

        /// <summary>The file the table was read from, as messages name it.</summary>
        [NonSerialized] public string sourceName = "the language table";

        /// <summary>The resource's text from content/NAME.txt; null (the built-in English) when it cannot be read.</summary>
        string? LoadResource(string name)
        {
            sourceName = "content/" + name + ".txt";
            var root = ContentLoader.DefaultRoot ?? ContentPaths.TryFindRoot();
            var path = root == null ? null : Path.Combine(root, name + ".txt");
            try
            {
                if (path != null && File.Exists(path)) return File.ReadAllText(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"{sourceName}: cannot read: {ex.Message}; showing the built-in English texts");
                return null;
            }
            Log.Error($"{sourceName}: no such file; showing the built-in English texts");
            return null;
        }

        /// <summary>
        /// Fills <see cref="allLanguages"/> from the table text. A table without a header or with a line of the
        /// wrong width gives the built-in English alone; keys it lacks get their English text in every
        /// language. Either way one line says what is wrong.
        /// </summary>
        public void Read(string text)
        {
            allLangCombinedText = text;
            allLanguages.Clear();
            var problems = LanguageTable.Problems(text, sourceName, out bool usable);
            if (problems.Count > 0)
            {
                var more = problems.Count > 1 ? $" (and {problems.Count - 1} more)" : "";
                Log.Error(problems[0].Message + more + (usable ? "; missing keys show their English text" : "; showing the built-in English texts"));
                if (!usable)
                {
                    UseBuiltInEnglish();
                    return;
                }
            }
            splitTextsIntoLines = text.Split('\n');
            var header = splitTextsIntoLines[0].Split('\t');
            numberOfLanguages = header.Length - 1;
            for (int c = 1; c < header.Length; c++) allLanguages.Add(new Language(header[c]));
            for (int l = 1; l < splitTextsIntoLines.Length; l++)
            {
                var fields = splitTextsIntoLines[l].Split('\t');
                // A short line fills the languages it has fields for.
                for (int i = 0; i < allLanguages.Count && i + 1 < fields.Length; i++)
                    allLanguages[i].SetKeyValue(fields[0], fields[i + 1]);
            }
            foreach (var (key, english) in LanguageTable.BuiltInEnglish)
                foreach (var language in allLanguages)
                    language.SetKeyValue(key, english);
        }

        void UseBuiltInEnglish()
        {
            splitTextsIntoLines = Array.Empty<string>();
            var english = new Language("English");
            foreach (var (key, value) in LanguageTable.BuiltInEnglish) english.SetKeyValue(key, value);
            allLanguages.Add(english);
            numberOfLanguages = 1;
        }

        [ResetStatics]
        internal static void Reset()
        {
            Instance = null;
            numberOfLanguages = 0;
        }
    }
}

namespace Rollcourse.Game
{
    using Rollcourse.Game.Localization;

    /// <summary>
    /// The current language (stored as "LanguageIndex") and the push of its texts to every registered
    /// observer whenever the language or the scene changes.
    /// </summary>
    public class LanguageHandler : Component
    {
        public static List<Observer> observers = new();
        public static bool isSceneLoading = true;
        static LanguageHandler? _instance;

        [NonSerialized] bool _listening;

        public static LanguageHandler? Instance
        {
            get
            {
                if (_instance == null || _instance.IsDestroyed) _instance = GameObject.FindObjectOfType<LanguageHandler>();
                return _instance;
            }
        }

        public int currentLanguageIndex
        {
            get => PlayerPrefs.GetInt(PrefKeys.LanguageIndex, 0);
            set => PlayerPrefs.SetInt(PrefKeys.LanguageIndex, value);
        }

        static List<Language>? Languages => TextReader.Instance?.allLanguages;

        protected override void Awake() => _instance ??= this;

        protected override void Start() => SetLanguageIndex();

        protected override void OnEnable()
        {
            if (_listening) return;
            _listening = true;
            SceneManager.sceneLoaded += OnSceneLoaded;
            SceneManager.sceneUnloaded += OnSceneUnloaded;
        }

        protected override void OnDisable()
        {
            if (!_listening) return;
            _listening = false;
            SceneManager.sceneLoaded -= OnSceneLoaded;
            SceneManager.sceneUnloaded -= OnSceneUnloaded;
        }

        void OnSceneLoaded(Scene s)
        {
            UpdateLanguageText();
            isSceneLoading = false;
        }

        void OnSceneUnloaded(Scene s) => isSceneLoading = true;

        /// <summary>First run: the desktop's language when the table has it; afterwards the stored choice.</summary>
        public void SetLanguageIndex()
        {
            if (!PlayerPrefs.HasKey(PrefKeys.LanguageIndex)) SetLanguageIndex(Application.systemLanguage.ToString());
            else UpdateLanguageText();
        }

        public void SetLanguageIndex(string language)
        {
            var wanted = language.ToUpperInvariant();
            var langs = Languages;
            if (langs != null)
                for (int i = 0; i < langs.Count; i++)
                    if (langs[i].name == wanted)
                    {
                        currentLanguageIndex = i;
                        break;
                    }
            UpdateLanguageText();
        }

        public void SetLanguageIndex(int indx)
        {
            currentLanguageIndex = indx;
            UpdateLanguageText();
        }

        public string GetCurrentLanguageText(string key)
        {
            var langs = Languages;
            int i = currentLanguageIndex;
            if (langs == null || langs.Count == 0) return "";
            // A stored choice the table no longer has (a broken table fell back to English) shows the first language.
            return langs[i >= 0 && i < langs.Count ? i : 0].ValueOfKey(key);
        }

        public void UpdateLanguageText()
        {
            for (int i = 0; i < observers.Count; i++) observers[i].OnLanguageChanged(GetCurrentLanguageText(observers[i].key));
        }

        public void OnLanguageChanged() => UpdateLanguageText();

        protected override void OnDestroy()
        {
            if (_instance == this) _instance = null;
        }

        [ResetStatics]
        internal static void Reset()
        {
            observers = new List<Observer>();
            isSceneLoading = true;
            _instance = null;
        }
    }

    /// <summary>An on-screen element that shows the text (or picture) of its key in the current language.</summary>
    public abstract class Observer : Component
    {
        public string key = "";

        public abstract void OnLanguageChanged(string value);

        protected override void OnEnable()
        {
            LanguageHandler.observers.Add(this);
            if (!LanguageHandler.isSceneLoading)
            {
                var h = LanguageHandler.Instance;
                if (h != null) OnLanguageChanged(h.GetCurrentLanguageText(key));
            }
        }

        protected override void OnDisable() => LanguageHandler.observers.Remove(this);

        protected static int CurrentIndex => LanguageHandler.Instance?.currentLanguageIndex ?? PlayerPrefs.GetInt(PrefKeys.LanguageIndex, 0);
    }

    public class UITextObserver : Observer
    {
        public Text? textHolder;
        public override void OnLanguageChanged(string value) { if (textHolder != null) textHolder.text = value; }
    }

    public class TextObserver : Observer
    {
        public TextMesh? textHolder;
        public override void OnLanguageChanged(string value) { if (textHolder != null) textHolder.text = value; }
    }

    public class UITextObserver3D : Observer
    {
        public TextMesh? textHolder;
        public override void OnLanguageChanged(string value) { if (textHolder != null) textHolder.text = value; }
    }

    public class ImageObserver : Observer
    {
        public Image? targetImg;
        public Sprite?[] sourceSprites = Array.Empty<Sprite?>();

        public override void OnLanguageChanged(string value)
        {
            int i = CurrentIndex;
            if (targetImg != null && i >= 0 && i < sourceSprites.Length) targetImg.sprite = sourceSprites[i];
        }
    }

    public class SpriteeObserver : Observer
    {
        public SpriteRenderer? targetImg;
        public Sprite?[] sourceSprites = Array.Empty<Sprite?>();

        public override void OnLanguageChanged(string value)
        {
            int i = CurrentIndex;
            if (targetImg != null && i >= 0 && i < sourceSprites.Length) targetImg.sprite = sourceSprites[i];
        }
    }

    /// <summary>
    /// A text set by code that follows the language: a table key whose text is a format ("LEVEL {0}") filled
    /// with the values code gives, shown again in the new language whenever the language changes. Code reaches
    /// it through <see cref="LocalizedText.Show"/>; the English text is used while the table has no entry.
    /// </summary>
    public class UIFormatTextObserver : Observer
    {
        public Text? textHolder;
        [NonSerialized] public string fallback = "";
        [NonSerialized] public object[] args = Array.Empty<object>();

        public override void OnLanguageChanged(string value)
        {
            if (textHolder == null) return;
            var format = string.IsNullOrEmpty(value) ? fallback : value;
            try { textHolder.text = args.Length == 0 ? format : string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args); }
            catch (FormatException)
            {
                // A table entry with a broken placeholder: show the English text rather than nothing.
                textHolder.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, fallback, args);
            }
        }
    }

    /// <summary>Texts that code sets, looked up in the language table.</summary>
    public static class LocalizedText
    {
        /// <summary>The text of <paramref name="key"/> in the current language, or <paramref name="english"/> when it has none.</summary>
        public static string Get(string key, string english)
        {
            var v = LanguageHandler.Instance?.GetCurrentLanguageText(key);
            return string.IsNullOrEmpty(v) ? english : v;
        }

        /// <summary>
        /// Shows the text of <paramref name="key"/> (a format for <paramref name="args"/>) on <paramref name="target"/>
        /// and keeps it in the current language from now on.
        /// </summary>
        public static void Show(Text? target, string key, string english, params object[] args)
        {
            if (target == null) return;
            var o = target.GetComponent<UIFormatTextObserver>();
            if (o == null)
            {
                o = target.gameObject.AddComponent<UIFormatTextObserver>();
                o.textHolder = target;
            }
            o.key = key;
            o.fallback = english;
            o.args = args;
            o.OnLanguageChanged(LanguageHandler.Instance?.GetCurrentLanguageText(key) ?? "");
        }
    }

    /// <summary>
    /// Ties a drop-down of language names to the current language. The list follows the language however it
    /// was chosen (the desktop's language on a first run is only known once the handler has started), so the
    /// option shown is always the one in use and every other option can be picked.
    /// </summary>
    public class SelectLanguageHandler : Component
    {
        public Dropdown? dropDownListMultiLanguage;

        protected override void Awake() => Sync();

        protected override void LateUpdate() => Sync();

        void Sync()
        {
            var d = dropDownListMultiLanguage;
            if (d == null || d.options.Count == 0) return;
            int i = LanguageHandler.Instance?.currentLanguageIndex ?? PlayerPrefs.GetInt(PrefKeys.LanguageIndex, 0);
            i = Math.Clamp(i, 0, d.options.Count - 1);
            if (d.value != i) d.SetValueWithoutNotify(i);
        }

        /// <summary>
        /// The chosen caption names a table language; a list that names each language in its own tongue
        /// ("Deutsch") lists them in the table's column order instead, so the option's place chooses.
        /// </summary>
        public void SelectLanguage()
        {
            var d = dropDownListMultiLanguage;
            var h = LanguageHandler.Instance;
            if (d == null || h == null) return;
            var caption = d.captionText != null ? d.captionText.text
                : d.value >= 0 && d.value < d.options.Count ? d.options[d.value] : "";
            var langs = TextReader.Instance?.allLanguages;
            bool named = langs != null && langs.Exists(l => string.Equals(l.name, caption.Trim(), StringComparison.OrdinalIgnoreCase));
            if (named || langs == null || d.value < 0 || d.value >= langs.Count) h.SetLanguageIndex(caption);
            else h.SetLanguageIndex(d.value);
        }
    }
}
