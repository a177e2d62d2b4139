/*
 * Turns an English text into its Korean by looking the whole text up in one fixed table, with the
 * English itself as the key. Nothing here asks which language is in use: Language.Pick and
 * LocalizedPicture.Word check that first and put the English back when Ko gives null, while
 * Localized.Of stores the null and its Apply then shows the English. A missing entry therefore
 * raises no error and shows only as an English text on a Korean screen. The table is filled once,
 * when the class is first used, and is only read after that, so a change of language needs new
 * lookups or relabelling, not a reload.
 */
namespace BeatStack;

/// <summary>
/// The game's words in Korean, by their English: the labels of the screens, the words painted
/// on buttons, the questions and the notes. A text that is not here shows in English in every
/// language. Texts with a number in them are made by functions beside the English ones.
/// </summary>
public static class Words
{
    /// <summary>The Korean of an English text, or null when there is none.</summary>
    public static string Ko(string en) => en != null && Korean.TryGetValue(en, out var ko) ? ko : null;

    /// <summary>
    /// Keys match by exact characters, so case, punctuation and line breaks count: "Ranking" and
    /// "RANKING" are two entries, and "Press a key…" has the single ellipsis character where "the
    /// oven is baking..." has three dots. Rewording an English text elsewhere, such as
    /// PauseMenu.RestartText or SettingsPanel.HintChoices, means changing its key here too, or Ko
    /// returns null for it. Entries are set through the indexer, so a repeated key would not throw:
    /// the later Korean would silently replace the earlier. One English text has one Korean
    /// wherever it is looked up. StatusBadge writes its own Korean, so changing "BEST" here leaves
    /// the badge as it is.
    /// </summary>
    static readonly Dictionary<string, string> Korean = new()
    {
        // lobby
        ["BEST"] = "최고 점수",
        ["Max"] = "가득",
        ["Switch player"] = "플레이어 바꾸기",
        ["START"] = "시작",
        ["Sign in"] = "로그인",
        ["Ranking"] = "순위",
        ["Tip"] = "팁",
        ["TAP LEFT"] = "왼쪽 탭",
        ["TAP RIGHT"] = "오른쪽 탭",
        // the count, the end of a game and a new best
        ["READY"] = "준비",
        ["GO!"] = "시작!",
        ["FAILED"] = "실패",
        ["NEW!"] = "신기록!",
        // result and ranking
        ["RESULT"] = "결과",
        ["Not on the board yet"] = "아직 순위표에 없어요",
        ["Played offline: the board cannot verify this score"] = "오프라인 게임: 순위표가 이 점수를 확인할 수 없어요",
        ["RANKING"] = "순위",
        ["My rank"] = "내 순위",
        ["Top 100"] = "상위 100",
        // the wide window's sides
        ["SCORE"] = "점수",
        ["COMBO"] = "콤보",
        ["FEVER"] = "피버",
        ["TOP OF THE BOARD"] = "순위표 상위",
        ["Sign in to see\nthe board"] = "로그인하면\n순위표가 보여요",
        // settings
        ["Music volume"] = "음악 음량",
        ["Effects volume"] = "효과음 음량",
        ["Sound"] = "소리",
        ["Timing offset"] = "타이밍 보정",
        ["Calibration"] = "보정 측정",
        ["Left lane"] = "왼쪽 레인",
        ["Right lane"] = "오른쪽 레인",
        ["Full screen"] = "전체 화면",
        ["Key hints"] = "키 안내",
        ["Language"] = "언어",
        ["Tap along"] = "따라 치기",
        ["First games"] = "처음 몇 게임",
        ["Never"] = "안 보기",
        ["Always"] = "항상",
        ["Press a key…"] = "키를 누르세요…",
        // questions
        ["Cancel"] = "취소",
        ["Start over?"] = "다시 시작할까요?",
        ["This game ends now with its score:\na new best is kept.\nThe new game takes one more cookie (life)."] =
            "이 게임은 지금 점수 그대로 끝나요:\n새 최고 점수는 남아요.\n새 게임에는 쿠키(목숨)가 하나 더 들어요.",
        ["Start over"] = "다시 시작",
        ["Quit to the lobby?"] = "로비로 나갈까요?",
        ["This game ends now with its score:\na new best is kept.\nThe cookie (life) it used stays spent."] =
            "이 게임은 지금 점수 그대로 끝나요:\n새 최고 점수는 남아요.\n쓴 쿠키(목숨)는 돌아오지 않아요.",
        ["Quit"] = "나가기",
        ["Quit BeatStack?"] = "BeatStack을 끝낼까요?",
        ["The game in play ends now\nand its score is not counted.\nThe cookie (life) it used stays spent."] =
            "지금 하는 게임은 여기서 끝나고\n점수는 세지 않아요.\n쓴 쿠키(목숨)는 돌아오지 않아요.",
        ["Keep playing"] = "계속하기",
        // credits
        ["CREDITS"] = "만든 사람들",
        ["Done"] = "완료",
        // sign-in
        ["Your name"] = "이름",
        ["Sign out"] = "로그아웃",
        ["Type a name to sign in"] = "로그인할 이름을 입력하세요",
        ["Your name shows in the ranking"] = "이름은 순위표에 보여요",
        ["Enter signs out, Up goes back to the name"] = "Enter: 로그아웃, \u2191: 이름으로 돌아가기",
        // lives, adverts and tips
        ["Out of cookies!"] = "쿠키가 없어요!",
        ["Watch a short video to bake one now,"] = "짧은 영상을 보면 지금 하나 구워요.",
        ["or wait: one bakes every 15 minutes."] = "기다려도 돼요: 15분마다 하나씩 구워져요.",
        ["Watch"] = "보기",
        ["No thanks"] = "괜찮아요",
        ["Tip the bakers"] = "제빵사에게 팁 주기",
        ["A tip unlocks nothing: it just says thank you."] = "팁으로 열리는 건 없어요: 고맙다는 인사일 뿐이에요.",
        ["No money is charged in this build."] = "이 빌드에서는 돈이 전혀 들지 않아요.",
        ["Tip a cookie"] = "쿠키 팁 주기",
        ["Tip a layer cake"] = "케이크 팁 주기",
        ["Tip a party tray"] = "파티 쟁반 팁 주기",
        ["Your tip"] = "나의 팁",
        ["No money is charged in this build,"] = "이 빌드에서는 돈이 들지 않고",
        ["and the tip changes nothing in the game."] = "팁은 게임에서 아무것도 바꾸지 않아요.",
        ["A cookie"] = "쿠키 하나",
        ["A layer cake"] = "케이크 하나",
        ["A party tray"] = "파티 쟁반 하나",
        ["Free (tip of 1 cookie)"] = "무료 (쿠키 1개만큼의 팁)",
        ["Free (tip of 3 cookies)"] = "무료 (쿠키 3개만큼의 팁)",
        ["Free (tip of 10 cookies)"] = "무료 (쿠키 10개만큼의 팁)",
        ["A fresh cookie"] = "갓 구운 쿠키",
        ["the oven is baking..."] = "오븐에서 굽는 중...",
        ["Close it now and no cookie is baked."] = "지금 닫으면 쿠키가 구워지지 않아요.",
        ["out of the oven"] = "다 구워졌어요",
        ["Your cookie is ready!"] = "쿠키가 준비됐어요!",
        ["Collect"] = "받기",
        ["HOUSE AD"] = "자체 광고",
        ["Tap to the beat, stack the cookies."] = "박자에 맞춰 탭하고 쿠키를 쌓으세요.",
        ["How tall will your tower grow?"] = "탑을 얼마나 높이 쌓을 수 있을까요?",
        // timing calibration
        ["Timing calibration"] = "타이밍 보정",
        ["Listen: four clicks to count in"] = "들어 보세요: 시작 전에 클릭 네 번",
        ["Tap along on every click"] = "클릭마다 따라 치세요",
        ["Space, F, J or the mouse"] = "Space, F, J 또는 마우스",
        ["Esc to stop"] = "Esc: 그만하기",
        ["Proposed:"] = "제안:",
        ["Too few taps to tell"] = "탭이 너무 적어서 알 수 없어요",
        ["Enter or Esc to go back"] = "Enter나 Esc: 돌아가기",
        ["F2 to try again"] = "F2: 다시 하기",
    };
}
