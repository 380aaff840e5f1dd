"""Sums the test runner's per-suite lines ("Passed!  - Failed: 0, Passed: 32, Skipped: 0, ...") into one."""
import re
import sys

suite = re.compile(r"(?:Passed|Failed)!\s+-\s+Failed:\s+(\d+),\s+Passed:\s+(\d+),\s+Skipped:\s+(\d+)")
failed = passed = skipped = suites = 0
with open(sys.argv[1], encoding="utf-8", errors="replace") as log:
    for line in log:
        found = suite.search(line)
        if found:
            suites += 1
            failed += int(found.group(1))
            passed += int(found.group(2))
            skipped += int(found.group(3))
print(f"{passed} passed, {failed} failed, {skipped} skipped ({suites} suites)")
