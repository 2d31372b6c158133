#!/usr/bin/env python3
"""Adds up the TRX result files of a test run and prints 'N passed, N failed, N skipped'.

The outcome of each test result is counted, not the files' counters: those leave skipped tests out."""
import glob
import sys
import xml.etree.ElementTree as ET

NS = {"t": "http://microsoft.com/schemas/VisualStudio/TeamTest/2010"}
FAILED = {"Failed", "Error", "Timeout", "Aborted"}
SKIPPED = {"NotExecuted", "Inconclusive", "NotRunnable", "Pending", "Disconnected"}

passed = failed = skipped = 0
for path in glob.glob(f"{sys.argv[1] if len(sys.argv) > 1 else 'TestResults'}/**/*.trx", recursive=True):
    for result in ET.parse(path).getroot().iterfind("t:Results/t:UnitTestResult", NS):
        outcome = result.get("outcome", "")
        if outcome == "Passed":
            passed += 1
        elif outcome in FAILED:
            failed += 1
        elif outcome in SKIPPED:
            skipped += 1
        else:
            failed += 1

print(f"{passed} passed, {failed} failed, {skipped} skipped")
