#!/usr/bin/env python3
"""Makes the pictures in docs/shots/, each by the game itself in a window under Xvfb: for every language a
contact sheet (shots/LANGUAGE.png) of the menu, pumping with the handle mid-stroke, a perfect win under the
night sky, the meter of a late level in flight, a lost round, the leaderboard, the menu's Daily button with the
day's best and streak after a daily run, and the leaderboard's Daily tab, one row per window size
(540x960, 1200x700, 400x1000), and the README's two pictures. The rounds come from a winning run planned for
seed 1 (plan-run.py). Needs xvfb-run, python3 and ImageMagick's montage.

usage: python3 docs/screenshots.py
"""
import concurrent.futures, json, os, shutil, subprocess, sys, tempfile

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
SHOTS = os.path.join(ROOT, 'docs', 'shots')
SEED = 1
SIZES = ['540x960', '1200x700', '400x1000']
LANGUAGES = {'English': 'en_GB.UTF-8', 'French': 'fr_FR.UTF-8', 'Spanish': 'es_ES.UTF-8', 'German': 'de_DE.UTF-8'}
PLAYERS = [('Élodie', 5), ('Mateo', 3), ('Jonas', 1)]
# Each player's wins in today's daily run: another order than on the normal boards.
DAILY_WINS = {'Élodie': 2, 'Mateo': 4, 'Jonas': 3}
DAILY = 'click:DailyButton@0.2'
NEVER = 'click:StartButton@9999'


def game(args, locale='en_GB.UTF-8', window=True):
    env = dict(os.environ, LANG=locale, LC_ALL=locale)
    command = ['dotnet', 'run', '--no-build', '--project', os.path.join(ROOT, 'src', 'Desktop'), '--'] + args
    if window:
        command = ['xvfb-run', '-a', '-s', '-screen 0 1280x1024x24'] + command
    subprocess.run(command, env=env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, check=True, timeout=900)


def dirs(folder):
    return ['--data-dir', os.path.join(folder, 'data'), '--platform-dir', os.path.join(folder, 'platform'),
            '--backend-dir', os.path.join(folder, 'backend')]


def rounds_script(plan, wins, lose_at=None):
    """The plan's first rounds won, then the next one barely launched, and lost."""
    events = []
    for r in plan['rounds'][:wins]:
        events += [f"press@{r['press']}", f"release@{r['release']}"]
    press = plan['rounds'][wins]['press'] if wins < len(plan['rounds']) else plan['next']
    events += [f'press@{press}', f'release@{press + 0.95:.3f}']
    return ' '.join(events), press + 0.95 + 2.2


def plan_run(rounds, pattern, folders=(), daily=False):
    """A winning run planned by plan-run.py for seed SEED, on a device without an account or on a player's;
    or today's daily run of a player's."""
    return json.loads(subprocess.run([sys.executable, os.path.join(ROOT, 'docs', 'plan-run.py'), str(SEED), str(rounds), pattern]
                                     + (['--daily'] if daily else []) + list(folders), check=True, capture_output=True, text=True).stdout)


def board(folder):
    """A backend with three players' lost runs on it, and the first player's device with the run planned for
    it, for the leaderboard. Each account draws its own ranges, so each player's run is planned for that
    player's account, which also keeps any two players' records apart (the backend refuses another
    account's copy)."""
    backend = os.path.join(folder, 'backend')
    plans = {}
    for name, wins in PLAYERS:
        player = os.path.join(folder, name)
        own = dirs(player)[:4] + ['--backend-dir', backend]
        # First entry: the player's name, then the game, left at its menu.
        game(['--headless', '--frames', '1500', '--fixed-dt', '0.0166667', '--input',
              f'click:ChangeNameButton@10 type:"{name}"@11 key:Enter@12 {NEVER}'] + own, window=False)
        plans[name] = plan_run(wins, 'n', own)
        script, lost = rounds_script(plans[name], wins)
        game(['--headless', '--skip-splash', '--seed', str(SEED), '--fixed-dt', '0.1', '--frames', str(int((lost + 3) / 0.1)),
              '--input', script] + own, window=False)
    # Today's daily board: the backend draws the day's seed when the day is first asked for, so a short visit to
    # the Daily button draws it before any plan's trials, which play on copies of the backend.
    first = PLAYERS[0][0]
    game(['--headless', '--skip-splash', '--frames', '60', '--input', DAILY] + dirs(os.path.join(folder, first))[:4]
         + ['--backend-dir', backend], window=False)
    for name, _ in PLAYERS:
        own = dirs(os.path.join(folder, name))[:4] + ['--backend-dir', backend]
        script, lost = rounds_script(plan_run(DAILY_WINS[name], 'n', own, daily=True), DAILY_WINS[name])
        # Seconds enough after the loss for the backend to replay the run: a day's board ranks only verified runs.
        game(['--headless', '--skip-splash', '--seed', str(SEED), '--fixed-dt', '0.1', '--frames', str(int((lost + 10) / 0.1)),
              '--input', f'{DAILY} {script}'] + own, window=False)
    return os.path.join(folder, first), plans[first]


def shots(plan, board_folder, board_plan):
    """(name, input script, seconds of game time, frame duration, folder to copy for the run or none) of each shot."""
    win, late = plan['rounds'][8], plan['rounds'][9]
    upto = lambda n: ' '.join(f"press@{r['press']} release@{r['release']}" for r in plan['rounds'][:n])
    lost_script, lost_at = rounds_script(plan, 0)
    board_script, board_at = rounds_script(board_plan, 1)
    return [
        ('menu', NEVER, 1.5, 0.0166667, None),
        # The handle halfway down its stroke: a stroke lasts half a second and is at its lowest a quarter in.
        ('pumping', 'press@0.5 release@6', 0.5 + 3.125 + 0.0167, 0.0166667, None),
        ('night-win', upto(9), win['stop'] + 0.9, 0.1, None),
        ('late-meter', upto(10), late['release'] + 4.5, 0.1, None),
        # Just after the stop: the balloon, sad, is falling away, and the view's jolt is dying down.
        ('loss', lost_script, lost_at + 0.1, 0.0166667, None),
        ('leaderboard', f'{board_script} click:LeaderboardButton@{board_at + 0.5:.3f}', board_at + 6, 0.1, board_folder),
        ('daily-button', NEVER, 1.5, 0.0166667, board_folder),
        ('daily-tab', f'{NEVER} click:LeaderboardButton@0.5 click:DailyTab@2.5', 6, 0.1, board_folder),
    ]


def shoot(job):
    name, script, seconds, step, copy_from, size, language, out = job
    folder = tempfile.mkdtemp()
    try:
        run = os.path.join(folder, 'run')
        if copy_from:
            shutil.copytree(copy_from, run)
            shutil.copytree(os.path.join(os.path.dirname(copy_from), 'backend'), os.path.join(run, 'backend'))
        game(['--skip-splash', '--seed', str(SEED), '--fixed-dt', str(step), '--frames', str(round(seconds / step)),
              '--uncapped', '--input', script, '--window', size, '--window-shot', out] + dirs(run), LANGUAGES[language])
    finally:
        shutil.rmtree(folder, ignore_errors=True)
    return out


def main():
    subprocess.run(['dotnet', 'build', os.path.join(ROOT, 'src', 'Desktop'), '-v', 'q'], check=True, stdout=subprocess.DEVNULL)
    plan = plan_run(10, 'nnnnnnnnpn')
    work = tempfile.mkdtemp()
    try:
        cells = os.path.join(work, 'cells')
        os.makedirs(cells)
        planned = shots(plan, *board(os.path.join(work, 'board')))
        jobs = [(name, script, seconds, step, copy, size, language, os.path.join(cells, f'{language}-{size}-{name}.png'))
                for language in LANGUAGES for size in SIZES for name, script, seconds, step, copy in planned]
        with concurrent.futures.ThreadPoolExecutor(4) as pool:
            list(pool.map(shoot, jobs))
        os.makedirs(SHOTS, exist_ok=True)
        names = [s[0] for s in planned]
        for language in LANGUAGES:
            rows = []
            for size in SIZES:
                row = os.path.join(work, f'{language}-{size}.png')
                subprocess.run(['montage'] + [os.path.join(cells, f'{language}-{size}-{n}.png') for n in names]
                               + ['-geometry', 'x360+6+6', '-tile', f'{len(names)}x1', '-background', '#20283c', row], check=True)
                rows.append(row)
            subprocess.run(['montage'] + rows + ['-geometry', '+0+0', '-tile', '1x', '-background', '#20283c',
                                                 os.path.join(SHOTS, f'{language}.png')], check=True)
        shutil.copy(os.path.join(cells, 'English-540x960-night-win.png'), os.path.join(SHOTS, 'night-win.png'))
        shutil.copy(os.path.join(cells, 'English-1200x700-late-meter.png'), os.path.join(SHOTS, 'late-meter.png'))
    finally:
        shutil.rmtree(work, ignore_errors=True)
    print('docs/shots/ updated')


main()
