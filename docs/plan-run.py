#!/usr/bin/env python3
"""Plans a winning run for docs/screenshots.py: plays the game headless round by round, reads each round's
target from the log and finds a hold that lands in it (in its perfect band for a 'p' in PATTERN), and
prints the input script with each round's times as JSON.

A signed-up account draws its ranges from its token's key as well as the seed, so a plan made on a device
without an account wins only there. Give a player's folders to plan for that player's account: each trial
plays on a copy of them, so the plan leaves the device and its backend as they were. With --daily the run is
today's daily run, begun by the menu's Daily button: its ranges are the day's, so the backend must have drawn
the day's seed already (a trial on a copy would draw another one).

usage: plan-run.py SEED ROUNDS [PATTERN] [--daily] [--data-dir DIR --platform-dir DIR --backend-dir DIR]
       (PATTERN such as "nnnnnnnnpn": n a normal win, p a perfect one)
"""
import argparse, json, math, os, re, shutil, subprocess, sys, tempfile

STEP = 0.0166667
ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))


def play(seed, script, seconds, device):
    """The log of a headless run of the script for that many seconds of game time, on a copy of the device's
    folders (name to folder; a folder not given starts empty)."""
    folder = tempfile.mkdtemp()
    log = os.path.join(folder, 'run.log')
    for name, source in device.items():
        if source and os.path.isdir(source):
            shutil.copytree(source, os.path.join(folder, name))
    subprocess.run(['dotnet', 'run', '--no-build', '--project', os.path.join(ROOT, 'src', 'Desktop'), '--',
                    '--headless', '--skip-splash', '--seed', str(seed), '--fixed-dt', str(STEP), '--input', script,
                    '--frames', str(int(seconds / STEP)), '--log', log, '--data-dir', os.path.join(folder, 'data'),
                    '--backend-dir', os.path.join(folder, 'backend'), '--platform-dir', os.path.join(folder, 'platform')],
                   stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, check=True, timeout=600)
    with open(log) as f:
        lines = f.read().splitlines()
    shutil.rmtree(folder, ignore_errors=True)
    stops = [tuple(map(int, m.groups())) for m in (re.match(r'stopped at height (\d+), target (\d+) to (\d+)', l) for l in lines) if m]
    verdicts = [l for l in lines if l in ('won', 'won perfectly', 'Lost')]
    return stops, verdicts


def main():
    parser = argparse.ArgumentParser(description='Plans a winning run and prints it as JSON.')
    parser.add_argument('seed', type=int)
    parser.add_argument('rounds', type=int)
    parser.add_argument('pattern', nargs='?', default='n')
    parser.add_argument('--daily', action='store_true')
    for name in ('data', 'platform', 'backend'):
        parser.add_argument(f'--{name}-dir', dest=name, default=None)
    args = parser.parse_args()
    seed, rounds, pattern = args.seed, args.rounds, args.pattern
    device = dict(data=args.data, platform=args.platform, backend=args.backend)
    height_per_speed_squared = 1280.0 / 3600
    # The daily run's round begins once the backend has given the day, which may take a second of game time.
    events, at, played = (['click:DailyButton@0.2'], 2.5, []) if args.daily else ([], 0.5, [])
    for r in range(rounds):
        perfect = pattern[r % len(pattern)] == 'p'
        # A short hold shows the round's target; the range is drawn before any input, so it stays.
        stops, _ = play(seed, ' '.join(events + [f'press@{at:.3f}', f'release@{at + 1:.3f}']), at + 4, device)
        low, high = stops[r][1], stops[r][2]
        width = high - low
        goal = low + 2 * (width // 5) + (width // 5) / 2 if perfect else low + width * 0.3
        wanted = 'won perfectly' if perfect else 'won'
        for _ in range(6):
            hold = math.sqrt(goal / height_per_speed_squared) / 10 + 0.02
            trial = events + [f'press@{at:.3f}', f'release@{at + hold:.3f}']
            stop = at + hold + hold * 10 / 5 + 0.1
            stops, verdicts = play(seed, ' '.join(trial), stop + 0.5, device)
            height = stops[r][0]
            if verdicts[r] == wanted:
                break
            if height > 0:
                height_per_speed_squared = (height_per_speed_squared + height / (hold * 10) ** 2) / 2
        else:
            sys.exit(f'round {r + 1}: no hold found for {wanted} in {low} to {high}')
        played.append(dict(round=r + 1, press=round(at, 3), release=round(at + hold, 3), stop=round(stop, 3),
                           target=[low, high], height=height, verdict=wanted))
        events = trial
        at = stop + (3.5 if perfect else 2.0) + 0.6
    print(json.dumps(dict(seed=seed, script=' '.join(events), rounds=played, next=round(at, 3))))


main()
