/*
 * Supplies the bilingual texts of the menus and the names of keys, mouse buttons and gamepad
 * controls. T picks a half of the pair by Loc.Language, so the menus follow the same per-runtime
 * choice as the stage texts and keep no language of their own. The tables do not fall back on each
 * other, and a key may mean different things in each: "controls" is a page heading here and the
 * flight key guide in Loc. The act_ keys end in the GameAction member names and the axis_ keys in
 * an axis name with its sign, so a renamed member needs its key renamed too.
 */
using System.Globalization;

namespace Marlevo.Shared;

/// <summary>The texts of the menus (pause, settings, controls, title) and the names of the controls, in English
/// and Russian, in the language <see cref="Loc"/> uses. Kept apart from <see cref="Loc"/>, whose table is the
/// game's stage texts.</summary>
public static class MenuTexts
{
    /// <summary>Key → (English, Russian). Built once, never changed.</summary>
    public static readonly IReadOnlyDictionary<string, (string En, string Ru)> Strings =
        new Dictionary<string, (string, string)>(StringComparer.Ordinal)
        {
            // Pause
            ["paused"] = ("Paused", "Пауза"),
            ["resume"] = ("Resume", "Продолжить"),
            ["settings"] = ("Settings", "Настройки"),
            ["controls"] = ("Controls", "Управление"),
            ["quit_desktop"] = ("Quit to desktop", "Выйти из игры"),
            ["back"] = ("Back", "Назад"),
            ["fly"] = ("Fly!", "Летим!"),

            // Settings
            ["music_volume"] = ("Music volume", "Громкость музыки"),
            ["effects_volume"] = ("Effects volume", "Громкость эффектов"),
            ["invert_pitch"] = ("Invert pitch", "Инверсия тангажа"),
            ["sensitivity"] = ("Control sensitivity", "Чувствительность"),
            ["dead_zone"] = ("Gamepad dead zone", "Мёртвая зона геймпада"),
            ["language"] = ("Language", "Язык"),
            ["window_mode"] = ("Window mode", "Режим окна"),
            ["windowed"] = ("Windowed", "В окне"),
            ["fullscreen"] = ("Full screen", "Во весь экран"),
            ["vsync"] = ("Vertical sync", "Вертикальная синхронизация"),
            ["frame_cap"] = ("Frame-rate cap", "Ограничение частоты кадров"),
            ["ghost"] = ("Ghost of the best run", "Призрак лучшего полёта"),
            ["cap_none"] = ("None", "Нет"),
            ["cap_fps"] = ("{0} fps", "{0} к/с"),
            ["on"] = ("On", "Вкл"),
            ["off"] = ("Off", "Выкл"),
            ["percent"] = ("{0:0}%", "{0:0}%"),
            ["lang_name"] = ("English", "Русский"),

            // Controls
            ["col_action"] = ("Action", "Действие"),
            ["col_keys"] = ("Keyboard and mouse", "Клавиатура и мышь"),
            ["col_pad"] = ("Gamepad", "Геймпад"),
            ["act_PitchUp"] = ("Pitch up (nose up)", "Тангаж вверх (нос вверх)"),
            ["act_PitchDown"] = ("Pitch down (nose down)", "Тангаж вниз (нос вниз)"),
            ["act_RollLeft"] = ("Roll left", "Крен влево"),
            ["act_RollRight"] = ("Roll right", "Крен вправо"),
            ["act_YawLeft"] = ("Yaw left", "Рысканье влево"),
            ["act_YawRight"] = ("Yaw right", "Рысканье вправо"),
            ["act_ThrottleUp"] = ("Throttle up", "Тяга больше"),
            ["act_ThrottleDown"] = ("Throttle down", "Тяга меньше"),
            ["act_Brake"] = ("Brake on the water", "Тормоз на воде"),
            ["act_View"] = ("Chase or cockpit view", "Вид: сзади или из кабины"),
            ["act_Music"] = ("Music on or off", "Музыка вкл/выкл"),
            ["act_TouchControls"] = ("Touch controls", "Сенсорное управление"),
            ["act_Pause"] = ("Pause", "Пауза"),
            ["act_Screenshot"] = ("Screenshot", "Снимок экрана"),
            ["unbound"] = ("—", "—"),
            ["press_key"] = ("Press a key or a mouse button for “{0}” (Esc: cancel)",
                             "Нажмите клавишу или кнопку мыши для «{0}» (Esc — отмена)"),
            ["press_pad"] = ("Press a gamepad button or push a stick for “{0}” (Esc: cancel)",
                             "Нажмите кнопку геймпада или отклоните стик для «{0}» (Esc — отмена)"),
            ["waiting"] = ("…", "…"),
            ["conflict"] = ("{0} is already used for “{1}”.", "{0} уже назначено на «{1}»."),
            ["conflict_take"] = ("Use it for “{0}”", "Назначить на «{0}»"),
            ["conflict_keep"] = ("Keep it as it was", "Оставить как было"),
            ["reset_defaults"] = ("Reset to defaults", "Сбросить по умолчанию"),
            ["pad_connected"] = ("Gamepad connected · d-pad and A/B work the menus", "Геймпад подключён · меню: крестовина и A/B"),
            ["pad_none"] = ("No gamepad connected", "Геймпад не подключён"),
            ["fixed_keys"] = ("Esc: pause and back · F11: full screen", "Esc — пауза и назад · F11 — полный экран"),
            ["first_controls"] = ("Your controls: change any of them here, or later in the pause menu (Esc).",
                                  "Ваше управление: его можно изменить здесь или потом в меню паузы (Esc)."),

            // Title
            ["game_title"] = ("MARLEVO", "MARLEVO"),
            ["game_subtitle"] = ("Float-plane arcade over the islands", "Аркада на гидросамолёте над островами"),
            ["continue"] = ("Continue", "Продолжить"),
            ["continue_at"] = ("Continue: level {0}, {1} coins", "Продолжить: уровень {0}, монет: {1}"),
            ["new_game"] = ("New game", "Новая игра"),
            ["quit"] = ("Quit", "Выход"),
            ["new_game_ask"] = ("Start a new game? The saved progress (level {0}, {1} coins) will be erased.",
                                "Начать новую игру? Сохранённый прогресс (уровень {0}, монет: {1}) будет стёрт."),
            ["new_game_yes"] = ("Erase and start", "Стереть и начать"),
            ["cancel"] = ("Cancel", "Отмена"),

            // Screenshot
            ["shot_saved"] = ("Screenshot saved: {0}", "Снимок сохранён: {0}"),
            ["shot_failed"] = ("Screenshot not saved: {0}", "Снимок не сохранён: {0}"),

            // Control names that are not the key's own label
            ["key_Up"] = ("Up arrow", "Стрелка вверх"), ["key_Down"] = ("Down arrow", "Стрелка вниз"),
            ["key_Left"] = ("Left arrow", "Стрелка влево"), ["key_Right"] = ("Right arrow", "Стрелка вправо"),
            ["key_LeftShift"] = ("Left Shift", "Левый Shift"), ["key_RightShift"] = ("Right Shift", "Правый Shift"),
            ["key_LeftControl"] = ("Left Ctrl", "Левый Ctrl"), ["key_RightControl"] = ("Right Ctrl", "Правый Ctrl"),
            ["key_LeftAlt"] = ("Left Alt", "Левый Alt"), ["key_RightAlt"] = ("Right Alt", "Правый Alt"),
            ["key_Space"] = ("Space", "Пробел"), ["key_Backspace"] = ("Backspace", "Backspace"),
            ["key_PageUp"] = ("Page Up", "Page Up"), ["key_PageDown"] = ("Page Down", "Page Down"),
            ["key_CapsLock"] = ("Caps Lock", "Caps Lock"),
            ["key_Minus"] = ("-", "-"), ["key_Equal"] = ("=", "="), ["key_LeftBracket"] = ("[", "["), ["key_RightBracket"] = ("]", "]"),
            ["key_Backslash"] = ("\\", "\\"), ["key_Semicolon"] = (";", ";"), ["key_Apostrophe"] = ("'", "'"),
            ["key_Comma"] = (",", ","), ["key_Period"] = (".", "."), ["key_Slash"] = ("/", "/"), ["key_Grave"] = ("`", "`"),
            ["key_keypad"] = ("Keypad {0}", "Цифр. {0}"),
            ["mouse_0"] = ("Left mouse button", "Левая кнопка мыши"),
            ["mouse_1"] = ("Right mouse button", "Правая кнопка мыши"),
            ["mouse_2"] = ("Middle mouse button", "Средняя кнопка мыши"),
            ["pad_LeftBumper"] = ("LB", "LB"), ["pad_RightBumper"] = ("RB", "RB"),
            ["pad_LeftStick"] = ("Left stick press", "Нажатие левого стика"), ["pad_RightStick"] = ("Right stick press", "Нажатие правого стика"),
            ["pad_DpadUp"] = ("D-pad up", "Крестовина вверх"), ["pad_DpadDown"] = ("D-pad down", "Крестовина вниз"),
            ["pad_DpadLeft"] = ("D-pad left", "Крестовина влево"), ["pad_DpadRight"] = ("D-pad right", "Крестовина вправо"),
            ["axis_LeftY+"] = ("Left stick up", "Левый стик вверх"), ["axis_LeftY-"] = ("Left stick down", "Левый стик вниз"),
            ["axis_LeftX+"] = ("Left stick right", "Левый стик вправо"), ["axis_LeftX-"] = ("Left stick left", "Левый стик влево"),
            ["axis_RightY+"] = ("Right stick up", "Правый стик вверх"), ["axis_RightY-"] = ("Right stick down", "Правый стик вниз"),
            ["axis_RightX+"] = ("Right stick right", "Правый стик вправо"), ["axis_RightX-"] = ("Right stick left", "Правый стик влево"),
            ["axis_LeftTrigger+"] = ("Left trigger", "Левый курок"), ["axis_RightTrigger+"] = ("Right trigger", "Правый курок"),
            ["axis_LeftTrigger-"] = ("Left trigger released", "Левый курок отпущен"),
            ["axis_RightTrigger-"] = ("Right trigger released", "Правый курок отпущен"),
        };

    /// <summary>The text for <paramref name="key"/> in the current language with the arguments filled in; a
    /// missing key comes back as itself.</summary>
    public static string T(string key, params object?[]? args)
    {
        // A missing key is no error: it comes back unchanged and its arguments are dropped, so a
        // misspelt key shows up on the screen as itself. That also means the result alone does not
        // tell a caller whether a text exists, which is what Has is for. The table names only
        // controls whose label differs from the key's own: Has("key_Space") is true and T gives
        // "Space", while Has("key_A") is false and T would give "key_A". Case counts, as the
        // dictionary compares ordinally.
        if (!Strings.TryGetValue(key, out var pair)) return key;
        // The language is read on each call, so a menu that fetches its texts again after a change
        // shows the new language without the table being rebuilt. Only exactly "ru" takes the
        // Russian half; other values take the English one, and so does a lookup with no runtime,
        // where Loc.Language answers "en". For example, lang_name gives "Русский" under "ru" and
        // "English" otherwise. Keep this test equal to the one in Loc.T and FlightTexts.T, or a
        // screen that draws from several tables would mix languages.
        string text = Loc.Language == "ru" ? pair.Ru : pair.En;
        // Arguments go in as they are and are not looked up, so a name must already be in the
        // current language: conflict with "S" and T("act_PitchUp") gives "S is already used for
        // “Pitch up (nose up)”." The percent sign in percent is plain text and scales nothing, so
        // a volume of 0.8 has to be passed as 80 to read "80%". With no arguments, or a null
        // array, formatting is skipped and placeholders stay visible; with too few, string.Format
        // throws. Numbers use the invariant culture in both languages.
        return args is { Length: > 0 } ? string.Format(CultureInfo.InvariantCulture, text, args) : text;
    }

    /// <summary>True when the table has a text for <paramref name="key"/>.</summary>
    public static bool Has(string key) => Strings.ContainsKey(key);
}
